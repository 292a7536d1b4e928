/*
 * AddListeners ties OnShowAnimation to the ShowAnimation signal. Each dispatch picks one animator
 * by its type, activates that animator's object and then plays the state named by the matching
 * constant. The two celebrations share no state, so starting one leaves the other as it is.
 */
using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.UI.Framework;
using TenvoraZuvo.App.UI.Shell;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.App.Quiz.Screens;

/// <summary>The panel "AnimationView": plays the show's two celebrations when <see cref="ShowAnimation"/> asks. Main thread only.</summary>
public sealed class AnimationsView : APanelController
{
    public const string HalwaState = "HalwaAnimation";
    public const string ToofaniState = "ToofaniAnimation";

    public Animator? halwaAnimator;
    public Animator? toofaniAnimator;

    /// <summary>How often each celebration was started.</summary>
    public int HalwaPlays { get; private set; }

    public int ToofaniPlays { get; private set; }

    protected override void AddListeners() => Listening.On(Signals.Get<ShowAnimation>(), OnShowAnimation);

    private void OnShowAnimation(AnimationType type)
    {
        switch (type)
        {
            // The guard is part of the case: with no animator assigned, the type matches nothing
            // and the request is dropped silently.
            case AnimationType.Halwa when halwaAnimator != null:
                halwaAnimator.GameObject.SetActive(true);
                // Counts only when Play returns true; a refused start leaves the number alone,
                // although the object is already active.
                if (halwaAnimator.Play(HalwaState)) HalwaPlays++;
                break;
            case AnimationType.Toofani when toofaniAnimator != null:
                toofaniAnimator.GameObject.SetActive(true);
                if (toofaniAnimator.Play(ToofaniState)) ToofaniPlays++;
                break;
        }
    }
}
