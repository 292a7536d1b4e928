/*
 * Checks the in-show power-up buttons, the two popups around them and a gradient effect on the
 * headless rig. A test sets the player's state, feeds a question snapshot through the quiz
 * service, fetches a button from the chat and power-up panel, then reads its widgets or presses
 * it. Player state, question records, user counts and toasts live in process-wide services that
 * the rig sets up, so the rig must exist before the constructor registers more. Frames have to be
 * stepped between an action and its assertion, because panels and popups open over time.
 */
using System.Collections;
using TenvoraZuvo.App.Accounts;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.Quiz;
using TenvoraZuvo.App.Quiz.Screens;
using TenvoraZuvo.Platform.Ui;
using TenvoraZuvo.Tests.Quiz;
using TenvoraZuvo.Tests.Ui;

namespace TenvoraZuvo.Tests.QuizScreens;

/// <summary>The in-show power-up buttons (who sees them, what a tap does), their counts, and "GetMorePowerupPopup".</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class PowerUpWidgetTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the rig has already initialized the
    /// service provider when the constructor registers its own services. xUnit builds a new
    /// instance of the class per test case, which gives a fresh rig each time.
    /// </summary>
    private readonly QuestionScreenRig _rig = new();
    private readonly UserService _user;

    public PowerUpWidgetTests()
    {
        ServiceProvider.Register<ConfigService>();
        ServiceProvider.Register<UserService>();
        _user = ServiceProvider.Get<UserService>()!;
        // The counts are all above zero, so a tap is not refused for want of stock. The 3 for the
        // peek is the number the count label test expects to read.
        _user.UpdatePowerUps(new Hashtable { ["POWER_UP_LIFELINE"] = 1L, ["POWER_UP_PASS"] = 2L, ["POWER_UP_SNEAK_PEAK"] = 3L, ["POWER_UP_TAKE_TWO"] = 1L });
    }

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Sends one question state and steps a single frame so the screen can react. The question id
    /// is 100 plus the index, and no results are included, unlike the rig's own feed.
    /// </summary>
    private void Feed(string type, int idx)
    {
        _rig.Quiz.OnQuizStateUpdate(QuizTestRig.Snapshot(QuizTestRig.QuizId, QuizTestRig.State(type,
            ("questionIdx", (long)idx), ("questionId", 100L + idx), ("title", "Q"), ("options", new List<object?> { "a", "b", "c", "d" }),
            ("duration", 10L))));
        _rig.Host.Step();
    }

    private QuizPowerUpView Button(PowerUp powerUp)
    {
        // The panel is opened only when needed, so the helper can be called whether or not the
        // question already brought it up. Half a second of frames lets the opening finish before
        // the buttons are looked up.
        if (!_rig.Frame.IsPanelOpen(Constants.View.VIEW_CHAT_POWERUP_PANEL))
        {
            _rig.Frame.ShowPanel(Constants.View.VIEW_CHAT_POWERUP_PANEL);
            _rig.Host.StepSeconds(0.5);
        }
        var panel = (QuizChatAndPowerUpPanel)_rig.Frame.PanelLayer!.ScreensById[Constants.View.VIEW_CHAT_POWERUP_PANEL];
        // Inactive children are included because a button may sit in a hidden strip. Single throws
        // if a power-up has no button or more than one.
        return panel.powerupContainer!.GetComponentsInChildren<QuizPowerUpView>(true).Single(v => v.PowerUp == powerUp);
    }

    // role, question index, power-up -> seen (and tappable)
    public static TheoryData<PlayerState, int, PowerUp, bool> Visibility() => new()
    {
        { PlayerState.PARTICIPANT, 6, PowerUp.POWER_UP_LIFELINE, true },
        { PlayerState.PARTICIPANT, 7, PowerUp.POWER_UP_LIFELINE, false },
        { PlayerState.PARTICIPANT, 6, PowerUp.POWER_UP_PASS, true },
        { PlayerState.PARTICIPANT, 7, PowerUp.POWER_UP_PASS, false },
        { PlayerState.PARTICIPANT, 8, PowerUp.POWER_UP_SNEAK_PEAK, true },
        { PlayerState.PARTICIPANT, 9, PowerUp.POWER_UP_SNEAK_PEAK, false },
        { PlayerState.PARTICIPANT, 9, PowerUp.POWER_UP_TAKE_TWO, true },
        { PlayerState.PARTICIPANT, 10, PowerUp.POWER_UP_TAKE_TWO, false },
        { PlayerState.VIEWER_WITH_CONSENT, 0, PowerUp.POWER_UP_TAKE_TWO, false },
        { PlayerState.VIEWER, 0, PowerUp.POWER_UP_PASS, false },
    };

    /// <summary>
    /// The rows sit on both sides of a limit: the lifeline and the pass end after index 6, the peek
    /// after 8 and the 50/50 after 9. The two viewer rows use index 0, where a participant would be
    /// inside the limit, so only the role can hide the button.
    /// </summary>
    [Theory]
    [MemberData(nameof(Visibility))]
    public void AButtonShowsToAParticipantUpToItsLastQuestion(PlayerState player, int idx, PowerUp powerUp, bool seen)
    {
        Feed("ANSWER_SELECT", idx);
        _rig.Quiz.UpdatePlayerState(player);
        var button = Button(powerUp);
        // The strip itself shows only to participants; the button's own rule is read with the strip on.
        button.GameObject.Parent!.SetActive(true);
        var group = button.CanvasGroup!;
        // Visibility is held in the canvas group, not the active flag, so alpha and both input
        // flags must change together: 1 with true and true, or 0 with false and false.
        Assert.Equal((seen ? 1f : 0f, seen, seen), (group.Alpha, group.Interactable, group.BlocksRaycasts));
        // The signals re-evaluate it.
        _rig.Quiz.UpdatePlayerState(PlayerState.VIEWER);
        // For the rows that start visible this proves that a change of player state alone updates
        // a button already on screen, without another question.
        Assert.False(group.Interactable);
    }

    [Fact]
    public void TheButtonsShowNameIconAndTheProfilesCount()
    {
        _rig.Join();
        Feed("ANSWER_SELECT", 0);
        var button = Button(PowerUp.POWER_UP_SNEAK_PEAK);
        Assert.Equal(("Peek", "3", true), (button.nameText!.Text, button.countText!.Text, button.countBubble!.ActiveSelf));
        Assert.Equal(PowerUpSprites.Peek, button.iconImage!.Sprite!.Name);
        // The panel stays open while the count drops from 3 to 0, so the label has to follow the
        // user service by itself. It then reads "0" and does not go blank.
        _user.UpdatePowerUps(new Hashtable { ["POWER_UP_SNEAK_PEAK"] = 0L });
        Assert.Equal("0", button.countText.Text);
        // A cast number with no matching sprite must give null from the atlas, not an exception.
        Assert.Null(PowerUpSprites.Atlas.GetSprite(PowerUpSprites.NameOf((PowerUp)9)));
    }

    // power-up, question index, flag already used on the question -> toast, or the popup that opens ("" none)
    public static TheoryData<PowerUp, int, bool, string, string> Taps() => new()
    {
        { PowerUp.POWER_UP_TAKE_TWO, 10, false, "Info 50/50 not available for this question!", "" },
        { PowerUp.POWER_UP_LIFELINE, 2, false, "", "" },
        { PowerUp.POWER_UP_PASS, 2, true, "Info Skip already consumed for this question", "" },
        { PowerUp.POWER_UP_TAKE_TWO, 9, false, "", Constants.View.VIEW_LIFELINE_CONFIRMATION_POPUP },
        // The sneak peek has no flag: a second peek is offered again.
        { PowerUp.POWER_UP_SNEAK_PEAK, 2, true, "", Constants.View.VIEW_LIFELINE_CONFIRMATION_POPUP },
    };

    [Theory]
    [MemberData(nameof(Taps))]
    public void ATapOffersThePowerUpOrSaysWhyNot(PowerUp powerUp, int idx, bool used, string toast, string popup)
    {
        _rig.Join();
        // The question before was answered right; a participant who missed it is out when the next one opens.
        if (idx > 0)
        {
            // For index 2 this marks question 1 as answered correctly with option 0. It must
            // happen before the feed, because the check for a missed question runs as the next one
            // opens.
            var previous = _rig.Quiz.GetQuestionCache(idx - 1);
            previous.AnswerIdx = 0;
            previous.IsCorrect = true;
        }
        Feed("ANSWER_SELECT", idx);
        // Nothing may be open yet, so a popup found after the tap can only come from the tap.
        Assert.Equal("", _rig.Frame.CurrentPopupId());
        if (used)
        {
            // All three flags are set, so the row need not know which one its power-up looks at.
            // That also shows the peek ignores every one of them.
            var record = _rig.Quiz.GetQuestionCache(idx);
            record.UsedSkip = true;
            record.Used5050 = true;
            record.UsedLife = true;
        }
        var button = Button(powerUp);
        // A tap that still reaches a hidden button: pressed directly, as the hit test would not deliver it.
        button.button!.OnClick.Invoke();
        _rig.Host.StepSeconds(0.3);
        // The whole list is compared, so an extra toast fails as well as a missing one. Entries
        // are the toast type, a space and the text, which is why the expected strings start with
        // "Info".
        Assert.Equal(toast.Length == 0 ? [] : [toast], _rig.Toasts);
        Assert.Equal(popup, _rig.Frame.CurrentPopupId());
        if (popup.Length > 0)
        {
            // The popup must carry the power-up that was tapped, since the same popup id serves
            // the 50/50 and the peek.
            var offer = (LifeLineConfirmationPopup)_rig.Frame.PopupLayer!.CurrentPopup!;
            Assert.Equal(powerUp, offer.PowerUpView!.PowerUp);
            Assert.Equal(Common.Utils.GetPowerUpName(powerUp), offer.PowerUpView.nameText!.Text);
        }
    }

    [Fact]
    public void AVisibleButtonIsPressedThroughTheHitTest()
    {
        _rig.Join();
        Feed("ANSWER_SELECT", 0);
        var button = Button(PowerUp.POWER_UP_PASS);
        // Positions come from the layout, so it must run before a click that is resolved by hit
        // testing. Here the strip is not switched on by hand; the participant's own state has to
        // make the button reachable.
        UiTestKit.Layout();
        UiTestKit.Click(_rig.Host, button.GameObject);
        _rig.Host.StepSeconds(0.3);
        Assert.Equal(Constants.View.VIEW_LIFELINE_CONFIRMATION_POPUP, _rig.Frame.CurrentPopupId());
    }

    [Fact]
    public void GetMoreShowsTheTitleAndIconAndOnlyItsButtonRunsTheAction()
    {
        // Counts runs of the confirm action across both openings: 0 after the overlay press, 1
        // after the confirm button.
        var ran = 0;
        void Open()
        {
            _rig.Frame.OpenPopup(Constants.View.VIEW_GET_MORE_POPUP, new GetMorePowerupProperties(PowerUp.POWER_UP_PASS, "Invite a friend to get a Skip", () => ran++));
            _rig.Host.StepSeconds(0.5);
        }

        Open();
        var popup = (GetMorePowerupPopup)_rig.Frame.PopupLayer!.CurrentPopup!;
        Assert.Equal("Invite a friend to get a Skip", popup.TitleLabel!.Text);
        Assert.Equal(PowerUpSprites.Skip, popup.iconImage!.Sprite!.Name);
        // Pressing the overlay closes the popup, and the counter still at 0 shows that dismissing
        // it does not run the action.
        popup.Overlay!.OnClick.Invoke();
        _rig.Host.StepSeconds(0.5);
        Assert.Equal(("", 0), (_rig.Frame.CurrentPopupId(), ran));

        Open();
        UiTestKit.Layout();
        // The reference comes from the first opening, so this click relies on the frame showing
        // the same popup instance again.
        UiTestKit.Click(_rig.Host, popup.ConfirmButton!.GameObject);
        _rig.Host.StepSeconds(0.5);
        Assert.Equal(("", 1), (_rig.Frame.CurrentPopupId(), ran));
    }

    [Fact]
    public void TheGradientEffectSwitchesItsWashOnAndOff()
    {
        // The wash is there as soon as the effect is added, with no frame stepped, and its
        // object's active state then follows the effect's Enabled flag in both directions.
        var image = new Platform.Engine.GameObject("Card").AddComponent<Image>();
        var effect = image.GameObject.AddComponent<GradientEffect>();
        Assert.True(effect.Wash!.GameObject.ActiveSelf);
        effect.Enabled = false;
        Assert.False(effect.Wash.GameObject.ActiveSelf);
        effect.Enabled = true;
        Assert.True(effect.Wash.GameObject.ActiveSelf);
    }
}
