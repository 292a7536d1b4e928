using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.UI.Framework;
using TenvoraZuvo.App.UI.Shell;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.App.Accounts;

/// <summary>
/// "ProfileView": the player's nick, version and statistics, and the entries to the avatar and nick editors,
/// settings, FAQ, rating, support mail and logout. Its button handlers live while it is active, so each tap runs once
/// however often the window was shown. Main thread only.
/// </summary>
public sealed class ProfileView : AWindowController
{
    public const string VersionPrefix = "App Version ";
    public const string LogoutTitle = "Logout";
    public const string LogoutMessage = "Are you sure you want to logout?";
    // The log-out dialog's title and confirm button read alike; each is its own label.
    public const string LogoutConfirm = "Logout";
    public const string LogoutCancel = "Cancel";

    /// <summary>The nick is the player's own text: the label shows it literally.</summary>
    public Label? playerName;
    public Label? versionText;
    public UserStatsView? statsView;
    public UIButton? backButton;
    public UIButton? avatarButton;
    public UIButton? editAvatarButton;
    public UIButton? changeUsernameButton;
    public UIButton? logoutButton;
    public UIButton? settingsButton;
    public UIButton? rateUsButton;
    public UIButton? faqsButton;
    public UIButton? contactUsButton;

    private readonly List<(UIButton? Button, Action<string> Handler)> _handlers = new();
    private readonly Action _onProfile;
    private readonly Action<MyRanking> _onRanking;
    private bool _handlersBuilt;

    public ProfileView()
    {
        _onProfile = UpdateView;
        _onRanking = ShowRanking;
    }

    private void BuildHandlers()
    {
        _handlersBuilt = true;
        void Sounded(UIButton? button, Action action) => _handlers.Add((button, _ => { ServiceProvider.Require<AudioService>().PlayAudio(Audio.BUTTON); action(); }));
        Sounded(backButton, UI_Close);
        Sounded(avatarButton, OpenAvatar);
        Sounded(editAvatarButton, OpenAvatar);
        Sounded(changeUsernameButton, () => UIFrame.Instance.OpenWindow(Constants.View.VIEW_PROFILE_NICK,
            new ProfileNickViewProperties(false, WindowPriority.ForceForeground, true, true) { IsPriorityWindow = true }));
        Sounded(settingsButton, () => UIFrame.Instance.OpenWindow(Constants.View.VIEW_SETTINGS));
        Sounded(rateUsButton, () => UIFrame.Instance.OpenPopup(Constants.View.VIEW_RATEUS));
        Sounded(faqsButton, () => UIFrame.Instance.OpenWindow(Constants.View.VIEW_FAQS));
        Sounded(contactUsButton, () => Common.Utils.ContactSupport(""));
        _handlers.Add((logoutButton, _ => UIFrame.Instance.OpenPopup(Constants.View.VIEW_TWO_BUTTON_ALERT,
            new TwoButtonAlertViewProperties(LogoutTitle, LogoutMessage, LogoutConfirm, () => ServiceProvider.Require<AuthService>().Logout(), LogoutCancel, null))));
    }

    private static void OpenAvatar() => UIFrame.Instance.OpenWindow(Constants.View.VIEW_SET_AVATAR,
        new SetAvatarViewProperties(false, WindowPriority.ForceForeground, true, true) { IsPriorityWindow = true });

    protected override void OnPropertiesSet()
    {
        base.OnPropertiesSet();
        UpdateView();
    }

    protected override void AddListeners()
    {
        base.AddListeners();
        if (!_handlersBuilt) BuildHandlers();
        foreach (var (button, handler) in _handlers) Listening.On(button?.onClick, handler);
        Listening.On(Signals.Get<UpdateProfileSignal>(), _onProfile);
        // Find: the own standings may be absent from the locator; then no ranking shows.
        Listening.On(ServiceProvider.Find<IOwnStandingsSource>()?.MyRankingData, _onRanking);
    }

    protected override void OnBackPressed()
    {
        base.OnBackPressed();
        UI_Close();
    }

    private void UpdateView()
    {
        // Find: as for the listener, the own standings may be absent; then the ranking is not asked for and none shows.
        var standings = ServiceProvider.Find<IOwnStandingsSource>();
        standings?.UpdateMyStandingsData();
        if (playerName != null) playerName.Text = ServiceProvider.Require<UserService>().UserName ?? "";
        if (versionText != null) versionText.Text = VersionPrefix + Common.Utils.GetVersionString();
        if (standings?.MyRankingData.Get() is { } ranking) ShowRanking(ranking);
    }

    private void ShowRanking(MyRanking ranking)
    {
        if (ranking == null) return;
        statsView?.ShowStats(ranking.TotalGames, ranking.AllTime.Score, ranking.AllTime.Rank);
    }
}
