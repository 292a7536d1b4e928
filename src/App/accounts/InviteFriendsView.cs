using System.Globalization;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.UI.Framework;
using TenvoraZuvo.App.UI.Shell;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.App.Accounts;

/// <summary>
/// "InviteFriendsView", the end of the first-run chain: greets the player, offers the invite window or skip. Both
/// finish the chain: this window closes, "ReferralPopup" opens over the tab bar and "home_screen" is logged (once per
/// device). The back key does nothing. Main thread only.
/// </summary>
public sealed class InviteFriendsView : AWindowController
{
    public const string GreetingFormat = "Hi, {0}";

    private static readonly System.Text.CompositeFormat _greeting = System.Text.CompositeFormat.Parse(GreetingFormat);

    /// <summary>The nick is the player's own text: the label shows it literally.</summary>
    public Label? nameText;
    public UIButton? skipButton;
    public UIButton? inviteButton;

    private UserService? _userService;
    private AudioService? _audioService;
    private readonly Action<string> _onSkip;
    private readonly Action<string> _onInvite;
    private readonly Action _onProfile;

    public InviteFriendsView()
    {
        _onSkip = _ => { _audioService?.PlayAudio(Audio.BUTTON); Finish(); };
        _onInvite = _ =>
        {
            _audioService?.PlayAudio(Audio.BUTTON);
            UIFrame.Instance.OpenWindow(Constants.View.VIEW_USER_INVITE_VIEW, new UserInviteProperties(Finish));
        };
        _onProfile = UpdateName;
    }

    protected override void OnPropertiesSet()
    {
        base.OnPropertiesSet();
        _userService = ServiceProvider.Require<UserService>();
        _audioService = ServiceProvider.Require<AudioService>();
        UpdateName();
    }

    protected override void AddListeners()
    {
        base.AddListeners();
        Listening.On(skipButton?.onClick, _onSkip);
        Listening.On(inviteButton?.onClick, _onInvite);
        Listening.On(Signals.Get<UpdateProfileSignal>(), _onProfile);
    }

    private void UpdateName()
    {
        if (nameText != null) nameText.Text = string.Format(CultureInfo.InvariantCulture, _greeting, _userService?.UserName ?? "");
    }

    private void Finish()
    {
        UI_Close();
        UIFrame.Instance.OpenPopup(Constants.View.VIEW_REFERRAL_POPUP);
        UIFrame.Instance.ShowPanel(Constants.View.VIEW_NAVIGATION);
        ServiceProvider.Require<AnalyticsService>().LogEvent(AnalyticsEvent.HOME_SCREEN);
    }
}
