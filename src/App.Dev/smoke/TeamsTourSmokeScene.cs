using System.Net.Http.Json;
using TenvoraZuvo.App.Accounts;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.Quiz;
using TenvoraZuvo.App.Quiz.Rewards;
using TenvoraZuvo.App.Quiz.Standings;
using TenvoraZuvo.App.UI.Framework;
using TenvoraZuvo.App.UI.Shell;
using TenvoraZuvo.Platform.Backend;
using TenvoraZuvo.Wire;
using TenvoraZuvo.App.Lobby;
using TenvoraZuvo.App.Teams;

namespace TenvoraZuvo.Dev.Smoke;

/// <summary>
/// A developer scene for the window smoke test (<c>--smoke-teams-tour DIR</c> with <c>--dev-user NAME</c>): once the
/// splash has routed, it signs the development user in through the back end's development route, starts the signed-in
/// services as the login does and shows the lobby; then it taps the lobby's teams button, the first team's row and
/// that team's requests button, and saves the my-teams window, the team window and the requests window as
/// "my-teams.png", "team.png" and "requests.png" in DIR. Each picture waits for its screen to be settled and filled.
/// The app quits after the last picture; a stage that never comes leaves the run to its --frames limit.
/// </summary>
public sealed class TeamsTourSmokeScene : Component
{
    public const string Argument = "--smoke-teams-tour";
    public const string MyTeamsShot = "my-teams.png";
    public const string TeamShot = "team.png";
    public const string RequestsShot = "requests.png";

    // Frames a filled screen stays still before its picture: the transitions and the first layout are over by then.
    private const int SettleFrames = 45;

    // How long (seconds of real time) the tour waits for a badge or a request that may never come (the first team has
    // no pending request); the counts come from the back end, which a busy machine slows.
    private const double RequestWaitSeconds = 30;

    private enum Stage { Routing, SigningIn, Lobby, MyTeams, Team, Requests, Done }

    private Stage _stage = Stage.Routing;
    private Task<string?>? _signIn;
    private readonly StillFrames _lobbyStill = new(SettleFrames);
    private double _waitFrom = double.NaN;
    private SettledPicture? _picture;

    public string Directory { get; set; } = "";

    public string DevUser { get; set; } = "";

    public static void Attach(GameObject root, string directory, string? devUser)
    {
        var scene = new GameObject("TeamsTourSmoke", root).AddComponent<TeamsTourSmokeScene>();
        scene.Directory = directory;
        scene.DevUser = devUser ?? "";
        if (scene.Directory.Length == 0 || scene.DevUser.Length == 0)
            Logger.LogEngineError("Teams tour: needs " + Argument + " DIR and " + DevUserSignIn.Argument + " NAME.");
    }

    protected override void Update()
    {
        if (Directory.Length == 0 || DevUser.Length == 0 || !UIFrame.HasInstance) return;
        switch (_stage)
        {
            case Stage.Routing:
                if (Screen(Constants.View.VIEW_GET_STARTED) is not { IsVisible: true } || Frame.WindowLayer!.IsScreenTransitionInProgress) return;
                _signIn = SignInAsync(DevUser);
                _stage = Stage.SigningIn;
                break;
            case Stage.SigningIn:
                if (_signIn is not { IsCompleted: true } signIn) return;
                if (signIn.Result is not { } userId)
                {
                    Logger.LogEngineError("Teams tour: the development sign-in failed.");
                    _stage = Stage.Done;
                    return;
                }
                StartSession(userId);
                _stage = Stage.Lobby;
                break;
            case Stage.Lobby:
                if (Screen(Constants.View.VIEW_MAIN) is not HomeView { IsVisible: true } home || home.teamsButton is not { } teams
                    || !teams.GameObject.ActiveInHierarchy || !_lobbyStill.Held(true)) return;
                Logger.LogEngine("Teams tour: the lobby is shown; tapping its teams button.");
                teams.Button.Press();
                _stage = Stage.MyTeams;
                break;
            case Stage.MyTeams:
                var row = Screen(Constants.View.VIEW_TEAMS_LIST) is TeamsView { IsVisible: true } list ? FirstCell<TeamItemView>(list.scroller) : null;
                // The request badge comes with the team's counts; a team without requests never shows one.
                bool badgeDue = !Waited();
                if (!Saved(MyTeamsShot, row is { data: not null, requestsCount: not null } && (row.requestsCount.GameObject.ActiveInHierarchy || !badgeDue))) return;
                var myTeams = (TeamsView)Screen(Constants.View.VIEW_TEAMS_LIST)!;
                Logger.LogEngine("Teams tour: my teams " + Quote(myTeams.teamsCountText) + "; " + string.Join("; ", Cells<TeamItemView>(myTeams.scroller)
                    .Select(c => Quote(c.teamName) + " " + Quote(c.participantCount) + " badge " + (c.requestsCount!.GameObject.ActiveInHierarchy ? Quote(c.requestsCount) : "hidden"))));
                Next();
                break;
            case Stage.Team:
                var members = Screen(Constants.View.VIEW_TEAM_MEMBERS) as TeamMembersView;
                if (!Saved(TeamShot, members is { IsVisible: true, MemberFetchInProgress: false } && Cells<TeamMemberItemView>(members.scroller).Count == members.joinedMembersData.Count
                    && members.joinedMembersData.Count > 0)) return;
                Logger.LogEngine("Teams tour: team " + Quote(members!.teamName) + " " + Quote(members.participantCount) + "; invite " + Shown(members.inviteMembersButton)
                    + ", requests " + Shown(members.requestsInvitesButton) + " badge " + Quote(members.pendingRequestCount) + "; "
                    + string.Join("; ", Cells<TeamMemberItemView>(members.scroller).Select(c => Quote(c.memberName) + " " + Quote(c.role))));
                Next();
                break;
            case Stage.Requests:
                var requests = Screen(Constants.View.VIEW_ADMIN_REQUESTS) as AdminRequestsView;
                if (Waited() && requests is { IsVisible: true } && FirstCell<TeamRequestCell>(requests.scroller) is null)
                {
                    Finish("Teams tour: the first team has no pending request; done without " + RequestsShot + ".");
                    return;
                }
                if (!Saved(RequestsShot, requests is { IsVisible: true } && FirstCell<TeamRequestCell>(requests.scroller) is { AcceptButton: not null } cell
                    && cell.AcceptButton.GameObject.ActiveInHierarchy)) return;
                Logger.LogEngine("Teams tour: requests " + string.Join("; ", Cells<TeamRequestCell>(requests!.scroller)
                    .Select(c => Quote(c.messageText) + " accept " + Shown(c.AcceptButton) + ", reject " + Shown(c.RejectButton))));
                Next();
                break;
        }
    }

    private static string Quote(Platform.Ui.Label? label) => "\"" + (label?.Text ?? "") + "\"";

    private static string Shown(UIButton? button) => button is { } b && b.GameObject.ActiveInHierarchy ? "shown" : "hidden";

    private static UIFrame Frame => UIFrame.Instance;

    private static IUIScreenController? Screen(string id) =>
        Frame.WindowLayer is { } windows && windows.ScreensById.TryGetValue(id, out var window) ? window
        : Frame.PanelLayer is { } panels && panels.ScreensById.TryGetValue(id, out var panel) ? panel
        : null;

    // True once the stage's picture is saved in DIR, its screen having shown the condition, settled.
    private bool Saved(string name, bool condition)
    {
        _picture ??= new SettledPicture(Path.Combine(Directory, name), "Teams tour: saved " + name, SettleFrames, quit: false);
        if (!_picture.Step(condition)) return false;
        _picture = null;
        return true;
    }

    private void Next()
    {
        switch (_stage)
        {
            case Stage.MyTeams:
                Logger.LogEngine("Teams tour: tapping the first team.");
                var list = (TeamsView)Screen(Constants.View.VIEW_TEAMS_LIST)!;
                FirstCell<TeamItemView>(list.scroller)!.teamSelectButton!.Button.Press();
                _stage = Stage.Team;
                _waitFrom = double.NaN;
                break;
            case Stage.Team:
                var team = (TeamMembersView)Screen(Constants.View.VIEW_TEAM_MEMBERS)!;
                if (team.requestsInvitesButton is not { } requestsButton || !requestsButton.GameObject.ActiveInHierarchy)
                {
                    Finish("Teams tour: the first team shows no requests button (the player does not manage it); done without " + RequestsShot + ".");
                    break;
                }
                Logger.LogEngine("Teams tour: tapping the team's requests button.");
                requestsButton.Button.Press();
                _stage = Stage.Requests;
                _waitFrom = double.NaN;
                break;
            default:
                Finish("Teams tour: done.");
                break;
        }
    }

    // True once the current stage has waited its time for something that may not come.
    private bool Waited()
    {
        if (double.IsNaN(_waitFrom)) _waitFrom = Time.RealtimeSinceStartup;
        return Time.RealtimeSinceStartup - _waitFrom >= RequestWaitSeconds;
    }

    private void Finish(string line)
    {
        Logger.LogEngine(line);
        _stage = Stage.Done;
        Application.Quit();
    }

    private static List<T> Cells<T>(Platform.Ui.RecyclingList? list) where T : class =>
        list is null || !list.GameObject.ActiveInHierarchy ? []
        : list.VisibleViews.OrderBy(v => v.Key).Select(v => v.Value.GameObject.GetComponent<T>()).OfType<T>().ToList();

    private static T? FirstCell<T>(Platform.Ui.RecyclingList? list) where T : class => Cells<T>(list).FirstOrDefault();

    // The development route's custom token for the user, exchanged by the platform client; the user id, or null.
    private static async Task<string?> SignInAsync(string devUser)
    {
        var (userId, failure) = await DevUserSignIn.SignInAsync(devUser).ConfigureAwait(false);
        if (userId is null) Logger.LogEngineWarning("Teams tour: " + failure + ".");
        // The member rows show the test user's nick, as the development sign-in gives one.
        else await DevUserSignIn.CompleteProfileAsync(userId, devUser).ConfigureAwait(false);
        return userId;
    }

    // What the login starts for a signed-in player, then the lobby in place of the getting-started window.
    private static void StartSession(string userId)
    {
        TenvoraZuvo.App.Accounts.LoginView.StartUserServices(userId);
        Frame.CloseWindow(Constants.View.VIEW_GET_STARTED);
        Frame.ShowPanel(Constants.View.VIEW_NAVIGATION);
        Logger.LogEngine("Teams tour: signed in as " + userId + ".");
    }
}
