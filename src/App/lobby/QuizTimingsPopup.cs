using TenvoraZuvo.App.UI.Framework;
using TenvoraZuvo.App.UI.Shell;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.App.Lobby;

/// <summary>
/// The popup "QuizTimingsPopup": the configured text about show times, shown literally. Confirm and the back key close
/// it and run the confirm action; touching the overlay only closes it. Main thread only.
/// </summary>
public sealed class QuizTimingsPopup : APopupController<QuizTimingsPopupProperties>
{
    public Label? MessageLabel;
    public UIButton? ConfirmButton;

    protected override void OnPropertiesSet()
    {
        base.OnPropertiesSet();
        if (MessageLabel != null) MessageLabel.Text = Properties?.message ?? "";
    }

    protected override void AddListeners()
    {
        base.AddListeners();
        Listening.On(ConfirmButton?.onClick, OnConfirm);
    }

    protected override void OnBackPressed()
    {
        base.OnBackPressed();
        UI_Confirm();
    }

    private void OnConfirm(string _) => UI_Confirm();

    public void UI_Confirm()
    {
        var action = Properties?.confirmAction;
        UI_Close();
        action?.Invoke();
    }

    public void OnOverlayTouched() => UI_Close();
}
