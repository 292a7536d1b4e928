using System.Collections;
using System.Globalization;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.UI.Framework;
using TenvoraZuvo.App.UI.Shell;
using TenvoraZuvo.Platform.Ui;
using TenvoraZuvo.Wire.Documents;
using TenvoraZuvo.Wire.Functions;

namespace TenvoraZuvo.App.Accounts;

/// <summary>
/// "UserProfileView": any player's nick, avatar and statistics with up to two action buttons, each closing the popup
/// before its action. The signed-in user is shown from the cache and the own standings (no server call); anyone else
/// from userGet, where a missing key reads like a null one. Main thread only.
/// </summary>
public sealed class UserProfileView : APopupController<UserProfileViewProperties>
{
    public const string NoNick = "---";
    public const string EmptyNick = "--";

    /// <summary>Nicks are players' own texts: the label shows them literally.</summary>
    public Label? nickText;
    public AvatarView? avatarView;
    public UserStatsView? statsView;
    public UIButton? primaryButton;
    public UIButton? secondaryButton;
    public UIButton? backButton;

    private UserService? _userService;
    private int _request;
    private readonly Action<string> _onPrimary;
    private readonly Action<string> _onSecondary;
    private readonly Action<string> _onBack;
    private readonly Action<MyRanking> _onRanking;

    public UserProfileView()
    {
        _onPrimary = _ => CloseThen(Properties?.PrimaryAction);
        _onSecondary = _ => CloseThen(Properties?.SecondaryAction);
        _onBack = _ => CloseThen(null);
        _onRanking = _ => { if (IsOwnUser) ShowOwnStats(); };
    }

    private bool IsOwnUser => Properties != null && string.Equals(Properties.UserId, _userService?.UserId, StringComparison.Ordinal);

    protected override void OnPropertiesSet()
    {
        base.OnPropertiesSet();
        _userService = ServiceProvider.Require<UserService>();
        var props = Properties;
        bool primary = !string.IsNullOrEmpty(props?.PrimaryButtonText);
        bool secondary = !string.IsNullOrEmpty(props?.SecondaryButtonText);
        primaryButton?.GameObject.SetActive(primary);
        secondaryButton?.GameObject.SetActive(secondary);
        if (primaryButton?.text != null) primaryButton.text.Text = props?.PrimaryButtonText ?? "";
        if (secondaryButton?.text != null) secondaryButton.text.Text = props?.SecondaryButtonText ?? "";
        if (nickText != null) nickText.Text = NoNick;
        avatarView?.Reset();
        statsView?.ResetView();
        // A popup already showing gets the new player at once; a hidden one updates when it becomes active.
        if (GameObject.ActiveInHierarchy) UpdateView();
    }

    protected override void AddListeners()
    {
        base.AddListeners();
        // Find: the own standings may be absent from the locator; then no ranking shows.
        Listening.On(ServiceProvider.Find<IOwnStandingsSource>()?.MyRankingData, _onRanking);
        Listening.On(primaryButton?.onClick, _onPrimary);
        Listening.On(secondaryButton?.onClick, _onSecondary);
        Listening.On(backButton?.onClick, _onBack);
        UpdateView();
    }

    protected override void RemoveListeners()
    {
        base.RemoveListeners();
        // An answer still on its way belongs to this showing only.
        _request++;
    }

    protected override void OnBackPressed()
    {
        base.OnBackPressed();
        CloseThen(null);
    }

    private void UpdateView()
    {
        var props = Properties;
        if (props == null) return;
        if (IsOwnUser)
        {
            if (nickText != null) nickText.Text = _userService?.UserName ?? "";
            avatarView?.SetAvatar(_userService?.UserAvatar);
            ShowOwnStats();
            return;
        }
        if (nickText != null) nickText.Text = string.IsNullOrEmpty(props.UserName) ? EmptyNick : props.UserName;
        if (string.IsNullOrEmpty(props.UserAvatar)) avatarView?.Reset();
        else avatarView?.SetAvatar(props.UserAvatar);
        if (string.IsNullOrEmpty(props.UserId)) return;
        var functions = ServiceProvider.Require<CloudFunctionsService>();
        int request = ++_request;
        functions.GetUser(props.UserId, (reply, error) =>
        {
            if (request != _request) return;
            if (error != null || reply == null)
            {
                if (error != null) Logger.Log("UserProfileView: the player could not be read: " + error.Message);
                return;
            }
            ShowReply(reply);
        });
    }

    /// <summary>
    /// Shows a userGet answer. A missing key reads like a null one: games 0, winnings 0, rank -1; a missing nick or
    /// avatar keeps what the opener gave.
    /// </summary>
    public void ShowReply(IDictionary reply)
    {
        if (reply.Contains(UserProfileDocument.DisplayNick) && reply[UserProfileDocument.DisplayNick] is { } nick && nickText != null) nickText.Text = Convert.ToString(nick, CultureInfo.InvariantCulture) ?? "";
        if (reply.Contains(UserProfileDocument.Avatar) && reply[UserProfileDocument.Avatar] is { } avatar) avatarView?.SetAvatar(Convert.ToString(avatar, CultureInfo.InvariantCulture));
        statsView?.ShowStats(
            Common.Utils.TryGetValue(reply, UserCalls.GamesPlayedKey, 0),
            Common.Utils.TryGetValue(reply, UserCalls.WinningsKey, 0),
            Common.Utils.TryGetValue(reply, UserCalls.RankKey, -1));
    }

    private void ShowOwnStats()
    {
        // Find: the own standings may be absent from the locator; then no ranking shows.
        if (ServiceProvider.Find<IOwnStandingsSource>()?.MyRankingData.Get() is { } ranking)
            statsView?.ShowStats(ranking.TotalGames, ranking.AllTime.Score, ranking.AllTime.Rank);
    }

    private void CloseThen(Action? action)
    {
        UI_Close();
        action?.Invoke();
    }
}
