using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.UI.Framework;
using TenvoraZuvo.App.UI.Shell;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.App.Quiz.Screens;

/// <summary>The panel "LifelinesView": what each power-up does. Its back key and close button close it. Main thread only.</summary>
public sealed class LifelinesView : SheetPanelController
{
    public Button? CloseButton { get; internal set; }

    /// <summary>What each power-up does, as the panel's rows say it.</summary>
    public static string DescriptionOf(PowerUp powerUp) => powerUp switch
    {
        PowerUp.POWER_UP_LIFELINE => "Stay in the game after a wrong answer (up to question 7).",
        PowerUp.POWER_UP_PASS => "Skip a question and still stay in (up to question 7).",
        PowerUp.POWER_UP_SNEAK_PEAK => "See how the other players are answering (up to question 9).",
        PowerUp.POWER_UP_TAKE_TWO => "Remove two wrong options (up to question 10).",
        _ => "",
    };

    protected override void AddListeners() => Listening.On(CloseButton?.OnClick, UI_Close);

    protected override void OnBackPressed() => UI_Close();
}
