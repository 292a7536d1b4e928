using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.Teams;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Ui;
using TenvoraZuvo.Tests.Backend;
using TenvoraZuvo.Tests.Ui;
using static TenvoraZuvo.Tests.Teams.TeamScreensHost;

namespace TenvoraZuvo.Tests.Teams;

/// <summary>The player's and the admin's request windows against the real team functions.</summary>
[Collection(BackendCollection.Name)]
public sealed class TeamRequestWindowTests : IDisposable
{
    private readonly TeamScreensHost _host;

    public TeamRequestWindowTests(BackendFixture fixture) => _host = new TeamScreensHost(fixture);

    public void Dispose() => _host.Dispose();

    private static void Select(GameObject root, string tab)
    {
        UiTestKit.Find<Button>(root, tab).Press();
    }

    private static List<string> Messages(GameObject root) => Column(root, "messageText");

    [Fact]
    public void ThePlayersWindowShowsTheTableAndActsOnlyOnAPendingRelation()
    {
        var owner = _host.NewUser("Own");
        string invitedName = "Invited" + _host.Tag, askedName = "Asked" + _host.Tag;
        var invitedTeam = _host.CreateTeam(owner, invitedName);
        var askedTeam = _host.CreateTeam(owner, askedName);
        var windowView = Constants.View.VIEW_USER_REQUESTS;

        // No pending relation: both tabs show their empty states.
        TeamScreensHost.Frame.OpenWindow(windowView);
        _host.Settle();
        var root = _host.Root(windowView);
        Assert.Equal((true, false, false), (Shown(root, "receivedEmptyState"), Shown(root, "sentEmptyState"), Shown(root, "scroller")));
        Select(root, "requestsTab");
        Assert.Equal((false, true), (Shown(root, "receivedEmptyState"), Shown(root, "sentEmptyState")));

        // The table fills while the window is open; each update redraws the shown tab.
        _host.AskToJoin(_host.UserId, askedTeam);
        _host.AwaitRole(askedTeam, TeamRole.REQUESTED);
        _host.Settle();
        Assert.Equal(["You sent request to join " + askedName], Messages(root));
        _host.Invite(owner, invitedTeam, _host.UserId);
        _host.AwaitRole(invitedTeam, TeamRole.INVITED);
        Select(root, "invitesTab");
        Assert.Equal(["You have been invited to join " + invitedName], Messages(root));
        var cell = Cell(root, 0).GetComponent<TeamInviteReceivedItemView>()!;
        Assert.Equal((1, 1, 0), cell.HandlerCounts);

        // The role changed under the row (the table says MEMBER now): accept does nothing.
        var team = cell.data!;
        team.Role = TeamRole.MEMBER;
        int toasts = _host.Toasts.Count;
        Tap(cell.GameObject, "acceptButton");
        _host.Settle();
        Assert.Equal(toasts, _host.Toasts.Count);
        team.Role = TeamRole.INVITED;

        // Accepting from the team window opened by the row does what the row's button does.
        Tap(cell.GameObject, "cellButton");
        _host.Settle();
        var members = _host.Root(Constants.View.VIEW_TEAM_MEMBERS);
        Assert.Equal((true, false, false), (Shown(members, "invitedContainer"), Shown(members, "requestContainer"), Shown(members, "shareContainer")));
        Tap(members, "acceptInviteButton");
        _host.StepUntil(() => _host.Toasts.Contains("Success Request accepted"), "the acceptance");
        Assert.False(_host.Visible(Constants.View.VIEW_TEAM_MEMBERS));
        Assert.True(Shown(root, "receivedEmptyState"));
        _host.AwaitRole(invitedTeam, TeamRole.MEMBER);

        // Reused cells keep one handler per event.
        Select(root, "requestsTab");
        Select(root, "invitesTab");
        Select(root, "requestsTab");
        var sent = Cell(root, 0).GetComponent<TeamInviteSentItemView>()!;
        Assert.Equal((0, 0, 1), sent.HandlerCounts);
        Tap(sent.GameObject, "withdrawButton");
        _host.StepUntil(() => _host.Toasts.Contains("Success Request withdrawn successfully"), "the withdrawal");
        Assert.True(Shown(root, "sentEmptyState"));
        _host.StepUntil(() => !_host.Teams.Teams.ContainsKey(askedTeam), "the request leaving the table");
    }

    [Fact]
    public void TheAdminWindowLoadsEachTabFromTheServerWithoutDuplicates()
    {
        var teamId = _host.CreateTeam(null, "Owls" + _host.Tag);
        var (asker, other, invited) = (_host.NewUser("Ann"), _host.NewUser("Bob"), _host.NewUser("Ivy"));
        _host.AskToJoin(asker, teamId);
        _host.AskToJoin(other, teamId);
        _host.Invite(_host.UserId, teamId, invited);
        _host.AwaitRole(teamId, TeamRole.OWNER);
        var team = _host.Teams.Teams[teamId];

        TeamScreensHost.Frame.OpenWindow(Constants.View.VIEW_ADMIN_REQUESTS, new TeamDataPropertiesAdmin(team));
        // Two table updates while the first load runs: each load replaces the list, so no row is doubled.
        Signals.Get<TeamsUpdateSignal>().Dispatch();
        Signals.Get<TeamsUpdateSignal>().Dispatch();
        var root = _host.Root(Constants.View.VIEW_ADMIN_REQUESTS);
        _host.StepUntil(() => Messages(root).Count == 2, "the join requests");
        _host.Host.StepSeconds(1);
        Assert.Equal(2, _host.View<AdminRequestsView>(Constants.View.VIEW_ADMIN_REQUESTS).membersData.Count);
        Assert.Equal([_host.Tag + "Ann requested to join your team Owls" + _host.Tag, _host.Tag + "Bob requested to join your team Owls" + _host.Tag], Messages(root));

        // The profile popup of a request offers accept and reject; accept removes the row.
        var first = Cell(root, 0);
        Tap(first, "cellButton");
        _host.Settle();
        Assert.Equal("Accept|Reject", RecordingProfilePopup.Buttons(RecordingProfilePopup.Last));
        RecordingProfilePopup.Last.PrimaryAction!();
        _host.StepUntil(() => _host.Toasts.Contains("Success Join request accepted"), "the acceptance");
        Assert.Equal([_host.Tag + "Bob requested to join your team Owls" + _host.Tag], Messages(root));
        Tap(Cell(root, 0), "rejectButton");
        _host.StepUntil(() => _host.Toasts.Contains("Success Join request rejected"), "the rejection");
        Assert.True(Shown(root, "receivedEmptyState"));

        // The invitations tab: a fresh list; its profile popup offers only "Withdraw".
        Select(root, "invitesTab");
        _host.StepUntil(() => Messages(root).Count == 1, "the invitations");
        Assert.Equal(["You invited " + _host.Tag + "Ivy to join your team"], Messages(root));
        TeamScreensHost.Frame.CloseAllPopups(false);
        Tap(Cell(root, 0), "cellButton");
        _host.Settle();
        Assert.Equal("|Withdraw", RecordingProfilePopup.Buttons(RecordingProfilePopup.Last));
        RecordingProfilePopup.Last.SecondaryAction!();
        _host.StepUntil(() => _host.Toasts.Contains("Success Invite withdrawn successfully"), "the withdrawal");
        Assert.True(Shown(root, "sentEmptyState"));
        var stored = (System.Collections.IDictionary)_host.User.Functions.Documents.Get("teams/" + teamId).Data!["members"]!;
        Assert.Equal((true, false, false), (stored.Contains(asker), stored.Contains(other), stored.Contains(invited)));
    }
}
