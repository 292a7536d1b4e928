using System.Collections;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.Teams;
using TenvoraZuvo.LocalBackend.Callables;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Ui;
using TenvoraZuvo.Tests.Backend;
using TenvoraZuvo.Tests.Ui;
using static TenvoraZuvo.Tests.Teams.TeamScreensHost;

namespace TenvoraZuvo.Tests.Teams;

/// <summary>The team window against the real team functions: the rows, the badges, the profile popup's actions and stale fetches.</summary>
[Collection(BackendCollection.Name)]
public sealed class TeamMembersWindowTests : IDisposable
{
    private readonly TeamScreensHost _host;

    public TeamMembersWindowTests(BackendFixture fixture) => _host = new TeamScreensHost(fixture);

    public void Dispose() => _host.Dispose();

    private GameObject Window => _host.Root(Constants.View.VIEW_TEAM_MEMBERS);

    private List<string> Roles() => Column(Window, "role");

    private GameObject CellOf(string nick)
    {
        var list = UiTestKit.Find<RecyclingList>(Window, "scroller");
        return list.VisibleViews.Values.Single(v => Text(v.GameObject, "memberName") == _host.Tag + nick).GameObject;
    }

    private void Open(Team team)
    {
        TeamScreensHost.Frame.OpenWindow(Constants.View.VIEW_TEAM_MEMBERS, new TeamMembersProperties(team, team.Role));
        _host.Settle();
    }

    [Fact]
    public void TheOwnerSeesEveryMemberAndManagesThemThroughTheProfilePopup()
    {
        var teamId = _host.CreateTeam(null, "Owls" + _host.Tag);
        var (admin, member, asker, invited) = (_host.NewUser("Bea"), _host.NewUser("Cal"), _host.NewUser("Dee"), _host.NewUser("Eve"));
        foreach (var id in new[] { admin, member })
        {
            _host.AskToJoin(id, teamId);
            _host.Accept(_host.UserId, teamId, id);
        }
        _host.Accept(_host.UserId, teamId, admin, "ADMIN");
        _host.AskToJoin(asker, teamId);
        _host.Invite(_host.UserId, teamId, invited);
        _host.AwaitRole(teamId, TeamRole.OWNER);

        // From the my-teams row, with the table's own object.
        TeamScreensHost.Frame.OpenWindow(Constants.View.VIEW_TEAMS_LIST);
        _host.StepUntil(() => _host.Teams.Teams[teamId].MembersCount == 3, "fresh team details");
        var teams = _host.Root(Constants.View.VIEW_TEAMS_LIST);
        _host.Settle();
        var tapped = Cell(teams, 0).GetComponent<TeamItemView>()!.data;
        Tap(Cell(teams, 0), "teamSelectButton");
        _host.StepUntil(() => Roles().Count == 3, "three rows");
        Assert.Equal(["Owner", "Admin", "Member"], Roles());
        Assert.Equal("3 members", Text(Window, "participantCount"));
        Assert.Equal("1", Text(Window, "pendingRequestCount"));
        Assert.True(Shown(Window, "PendingBadge"));
        Assert.Equal((true, true, true, true, false, false),
            (Shown(Window, "inviteMembersButton"), Shown(Window, "requestsInvitesButton"), Shown(Window, "actionsButton"), Shown(Window, "shareContainer"),
             Shown(Window, "requestContainer"), Shown(Window, "invitedContainer")));
        Assert.Same(tapped, _host.View<TeamMembersView>(Constants.View.VIEW_TEAM_MEMBERS).teamData);

        // One's own row opens nothing; the admin's and the member's rows offer what the owner may do.
        Tap(CellOf("Me"), "button");
        Assert.Empty(RecordingProfilePopup.Opened);
        Tap(CellOf("Bea"), "button");
        Assert.Equal("Make Member|Remove", RecordingProfilePopup.Buttons(RecordingProfilePopup.Last));
        var demote = RecordingProfilePopup.Last.PrimaryAction!;
        TeamScreensHost.Frame.CloseAllPopups(false);
        Tap(CellOf("Cal"), "button");
        Assert.Equal("Make Admin|Remove", RecordingProfilePopup.Buttons(RecordingProfilePopup.Last));
        var remove = RecordingProfilePopup.Last.SecondaryAction!;

        demote();
        _host.StepUntil(() => Roles().SequenceEqual(["Owner", "Member", "Member"]), "the demotion");
        remove();
        _host.StepUntil(() => Roles().Count == 2, "the removal");
        Assert.Equal("3 members", Text(Window, "participantCount"));
        var stored = (IDictionary)_host.User.Functions.Documents.Get("teams/" + teamId).Data!["members"]!;
        Assert.False(stored.Contains(member));

        // Copy: the information toast, then the clipboard.
        Tap(Window, "copyButton");
        Assert.Equal("Info Copied to clipboard", _host.Toasts[^1]);
        Assert.Equal("Owls" + _host.Tag, Input.ClipboardText);
    }

    [Fact]
    public void AFetchForAClosedWindowNeverFillsTheNextTeamsWindow()
    {
        var first = _host.CreateTeam(null, "Alpha" + _host.Tag);
        var second = _host.CreateTeam(null, "Beta" + _host.Tag);
        var (x, y) = (_host.NewUser("Xan"), _host.NewUser("Yul"));
        _host.AskToJoin(x, first);
        _host.Accept(_host.UserId, first, x);
        _host.AskToJoin(y, second);
        _host.Accept(_host.UserId, second, y);
        _host.AwaitRole(first, TeamRole.OWNER);
        _host.AwaitRole(second, TeamRole.OWNER);

        // The first team's member fetch is held at the server until the second window has its members.
        var release = new TaskCompletionSource();
        var heldDone = new TaskCompletionSource();
        Assert.True(_host.User.Functions.Registry.TryGet("teamGetParticipants", out var original));
        _host.User.Functions.Replace("teamGetParticipants", async context =>
        {
            if (context.DataAsMap()["teamId"] as string != first) return await original(context);
            await release.Task;
            var reply = await original(context);
            heldDone.SetResult();
            return reply;
        });

        Open(_host.Teams.Teams[first]);
        Assert.True(_host.View<TeamMembersView>(Constants.View.VIEW_TEAM_MEMBERS).MemberFetchInProgress);
        _host.Host.Input.PressBack();
        _host.Settle();
        Assert.False(_host.Visible(Constants.View.VIEW_TEAM_MEMBERS));
        Open(_host.Teams.Teams[second]);
        _host.StepUntil(() => Roles().Count == 2, "the second team's members");

        release.SetResult();
        _host.StepUntil(() => heldDone.Task.IsCompleted, "the held fetch");
        _host.Host.StepSeconds(1);
        Assert.Equal([_host.Tag + "Me", _host.Tag + "Yul"], Column(Window, "memberName"));

        // "Remove" pairs the shown team with its own members.
        Tap(CellOf("Yul"), "button");
        RecordingProfilePopup.Last.SecondaryAction!();
        _host.StepUntil(() => Roles().Count == 1, "the removal");
        var stored = (IDictionary)_host.User.Functions.Documents.Get("teams/" + second).Data!["members"]!;
        Assert.False(stored.Contains(y));
    }

    [Fact]
    public void LeavingThroughTheActionsPanelClosesTheWindow()
    {
        var owner = _host.NewUser("Own");
        var teamId = _host.CreateTeam(owner, "Hawks" + _host.Tag);
        _host.Invite(owner, teamId, _host.UserId);
        // Each snapshot's details are applied as they arrive, so each step waits for its own.
        _host.AwaitRole(teamId, TeamRole.INVITED);
        _host.Call(_host.UserId, "teamChangeRole", new Dictionary<string, object?> { ["teamId"] = teamId, ["role"] = "MEMBER" });
        _host.AwaitRole(teamId, TeamRole.MEMBER);
        Open(_host.Teams.Teams[teamId]);
        _host.StepUntil(() => Roles().Count == 2, "the members");
        Assert.False(Shown(Window, "inviteMembersButton"));

        // A member sees only "Close" on any row.
        Tap(CellOf("Own"), "button");
        Assert.Equal("Close|", RecordingProfilePopup.Buttons(RecordingProfilePopup.Last));

        Tap(Window, "actionsButton");
        _host.Settle();
        var panel = _host.Root(Constants.View.VIEW_TEAM_ACTIONS);
        Assert.Equal((false, true, false), (Shown(panel, "editNameButton"), Shown(panel, "leaveButton"), Shown(panel, "deleteButton")));
        Tap(panel, "leaveButton");
        _host.Settle();
        Assert.False(_host.Visible(Constants.View.VIEW_TEAM_ACTIONS));
        var alert = _host.Root(Constants.View.VIEW_TWO_BUTTON_ALERT);
        Assert.Equal("Are you sure you want to leave the team?", Text(alert, "MessageLabel"));
        Tap(alert, "ConfirmButton");
        _host.StepUntil(() => !_host.Visible(Constants.View.VIEW_TEAM_MEMBERS), "the window closing");
        _host.StepUntil(() => !_host.Teams.Teams.ContainsKey(teamId), "the team leaving the table");
    }
}
