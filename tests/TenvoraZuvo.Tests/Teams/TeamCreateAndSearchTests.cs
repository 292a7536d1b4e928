/*
 * Drives the create-or-rename popup, the team search and the invite search on a TeamScreensHost,
 * with real team functions behind them. Other users and their teams are made through the host, and
 * the signed-in player then acts through the screens. Names carry the host's tag, so searches and
 * name clashes on the shared back end concern this test's data only. Steps that need an answer
 * from the back end wait with StepUntil, while purely local ones only settle.
 */
using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.Teams;
using TenvoraZuvo.App.UI.Shell;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Ui;
using TenvoraZuvo.Tests.Backend;
using TenvoraZuvo.Tests.Ui;
using static TenvoraZuvo.Tests.Teams.TeamScreensHost;

namespace TenvoraZuvo.Tests.Teams;

/// <summary>The create-or-rename popup, the team search and the invite search against the real team functions.</summary>
[Collection(BackendCollection.Name)]
public sealed class TeamCreateAndSearchTests : IDisposable
{
    private readonly TeamScreensHost _host;

    public TeamCreateAndSearchTests(BackendFixture fixture) => _host = new TeamScreensHost(fixture);

    public void Dispose() => _host.Dispose();

    private GameObject Popup => _host.Root(Constants.View.VIEW_CREATE_RENAME_TEAM);

    /// <summary>
    /// Empty while the popup has no complaint about the name.
    /// </summary>
    private string FieldError => UiTestKit.Find<UIInputField>(Popup, "nameInput").errorLabel!.Text;

    private void Submit(string name)
    {
        UiTestKit.Find<UIInputField>(Popup, "nameInput").InputField.Text = name;
        Tap(Popup, "primaryButton");
    }

    [Fact]
    public void CreateAndRenameCheckTheNameAndShowTheOutcome()
    {
        string other = "Taken" + _host.Tag;
        // Owned by another user, so the name is taken on the server while the signed-in player's
        // own table stays empty.
        _host.CreateTeam(_host.NewUser("Rival"), other);

        TeamScreensHost.Frame.OpenPopup(Constants.View.VIEW_CREATE_RENAME_TEAM, new CreateOrRenameTeamProperties(""));
        _host.Settle();
        Assert.Equal("Create Team", Text(Popup, "titleText"));
        Assert.Equal(32, UiTestKit.Find<UIInputField>(Popup, "nameInput").InputField.CharacterLimit);

        // Blanks only: refused under the field, nothing sent.
        Submit("   ");
        _host.Settle();
        Assert.Equal(CreateOrRenameTeamView.EnterNameText, FieldError);
        Assert.Empty(_host.Teams.Teams);

        // Another team's name in another letter case: the server's code 6 shows under the field.
        Submit(other.ToUpperInvariant());
        _host.StepUntil(() => FieldError == "Team name already taken.", "the taken-name error");
        Assert.True(_host.Visible(Constants.View.VIEW_CREATE_RENAME_TEAM));

        // Surrounding blanks are not sent; the team enters the table through the profile.
        string name = "Lions" + _host.Tag;
        Submit("  " + name + "  ");
        _host.StepUntil(() => _host.Teams.Teams.Values.Any(t => t.TeamName == name), "the new team in the table");
        Assert.Contains("Success Team created successfully!", _host.Toasts);
        Assert.False(_host.Visible(Constants.View.VIEW_CREATE_RENAME_TEAM));
        // Single also proves that the rival's team and the refused attempts left nothing in the
        // player's table.
        var team = _host.Teams.Teams.Values.Single();

        // Rename: the same name does nothing; a letter-case change is sent; another team's name is refused.
        TeamScreensHost.Frame.OpenPopup(Constants.View.VIEW_CREATE_RENAME_TEAM, new CreateOrRenameTeamProperties(team.TeamID, team.TeamName));
        _host.Settle();
        Assert.Equal(("Edit Team Name", name), (Text(Popup, "titleText"), UiTestKit.Find<UIInputField>(Popup, "nameInput").InputField.Text));
        // The toast of the creation is already in the list, so only a changed count would show
        // that the rename did something.
        int toasts = _host.Toasts.Count;
        Submit(name);
        _host.Settle();
        Assert.True(_host.Visible(Constants.View.VIEW_CREATE_RENAME_TEAM));
        Assert.Equal(toasts, _host.Toasts.Count);
        // The empty error also matters for the next step: the wait there looks for the same text
        // the create popup showed, and must not be met by a leftover.
        Assert.Equal("", FieldError);

        Submit(other);
        _host.StepUntil(() => FieldError == "Team name already taken.", "the rename's taken-name error");

        // The name differs from the team's own only in letter case, so it must not be refused as
        // already taken.
        Submit(name.ToUpperInvariant());
        _host.StepUntil(() => _host.Toasts.Contains("Success Team name updated!"), "the rename");
        // The team is looked up by its id, which a rename leaves as it is.
        Assert.Equal(name.ToUpperInvariant(), _host.Teams.Teams[team.TeamID].TeamName);
        Assert.False(_host.Visible(Constants.View.VIEW_CREATE_RENAME_TEAM));
    }

    [Fact]
    public void TheTeamSearchListsResultsAndSendsAJoinRequest()
    {
        var owner = _host.NewUser("Owner");
        // The tag follows the whole name, so each search has one hit. "lcons two" plus the tag is
        // found only in the second name, and "falcons" plus the tag only in the first, because "
        // Two" stands in between in the other.
        string open = "Falcons" + _host.Tag, mine = "Falcons Two" + _host.Tag;
        var openId = _host.CreateTeam(owner, open);
        // With null as the owner the team belongs to the signed-in player, as the wait for the
        // OWNER role shows.
        var mineId = _host.CreateTeam(null, mine);
        // The role has to reach the client before the search, as the row is expected to say
        // "Joined".
        _host.AwaitRole(mineId, TeamRole.OWNER);

        TeamScreensHost.Frame.OpenWindow(Constants.View.VIEW_TEAM_JOIN, new TeamJoinProperties());
        _host.Settle();
        var root = _host.Root(Constants.View.VIEW_TEAM_JOIN);
        // The field takes the focus on the dispatcher's next run.
        Assert.True(UiTestKit.Find<InputField>(root, "searchInput").IsFocused);

        // Part of the names in another letter case; the tag makes the search this test's own.
        _host.Search(Constants.View.VIEW_TEAM_JOIN, " LCONS TWO" + _host.Tag.ToUpperInvariant() + " ");
        _host.StepUntil(() => Text(root, "searchCountText") == "1 result found", "one result");
        Assert.Equal([mine], Column(root, "teamName"));
        Assert.Equal("Joined", Text(Cell(root, 0), "statusText"));
        Assert.False(Shown(Cell(root, 0), "requestButton"));

        // No hit: the field is cleared and the empty state shown.
        _host.Search(Constants.View.VIEW_TEAM_JOIN, "nothing" + _host.Tag);
        _host.StepUntil(() => Shown(root, "emptyState"), "the empty state");
        Assert.Equal("", UiTestKit.Find<InputField>(root, "searchInput").Text);
        Assert.False(Shown(root, "scroller"));

        _host.Search(Constants.View.VIEW_TEAM_JOIN, open.ToLowerInvariant());
        _host.StepUntil(() => Text(root, "searchCountText") == "1 result found", "the open team");
        // The same cell is read again after the request, so the row must change in place, without
        // a new search.
        var cell = Cell(root, 0);
        Assert.True(Shown(cell, "requestButton"));
        Tap(cell, "requestButton");
        _host.StepUntil(() => _host.Toasts.Contains("Success Request sent successfully"), "the request");
        Assert.Equal("Requested", Text(cell, "statusText"));
        Assert.False(Shown(cell, "requestButton"));
        // The toast only reports the call's answer; this waits until the new role has come back to
        // the client's own team table.
        _host.AwaitRole(openId, TeamRole.REQUESTED);

        // A blank entry leaves the window.
        _host.Search(Constants.View.VIEW_TEAM_JOIN, "  ");
        _host.Settle();
        Assert.False(_host.Visible(Constants.View.VIEW_TEAM_JOIN));
    }

    [Fact]
    public void TheInviteSearchShowsRelationsAndInvites()
    {
        var teamId = _host.CreateTeam(null, "Owls" + _host.Tag);
        var member = _host.NewUser("Pal");
        var asker = _host.NewUser("Pam");
        var stranger = _host.NewUser("Pat");
        var late = _host.NewUser("Paz");
        _host.Invite(_host.UserId, teamId, member);
        // The invited user takes up the invitation by changing their own role to MEMBER, so the
        // call is made in that user's name.
        _host.Call(member, "teamChangeRole", new Dictionary<string, object?> { ["teamId"] = teamId, ["role"] = "MEMBER" });
        _host.AskToJoin(asker, teamId);
        _host.AwaitRole(teamId, TeamRole.OWNER);
        // Stays null until the callback runs, which is what the wait below tests for.
        List<TeamMemberItemData>? people = null;
        _host.Teams.GetTeamParticipants(teamId, TeamFilter.NONE, rows => people = rows);
        _host.StepUntil(() => people != null, "the people");
        // Invited elsewhere after the people were fetched: the window still shows an invite button.
        _host.Invite(_host.UserId, teamId, late);

        TeamScreensHost.Frame.OpenWindow(Constants.View.VIEW_TEAM_INVITE, new TeamInviteProperties(teamId, people));
        _host.Settle();
        var root = _host.Root(Constants.View.VIEW_TEAM_INVITE);
        _host.Search(Constants.View.VIEW_TEAM_INVITE, " " + _host.Tag + " ");
        // The tag is part of each nick made here, so the search finds Pal, Pam, Pat, Paz and the
        // signed-in player "Me".
        _host.StepUntil(() => Text(root, "searchCountText") == "5 results found", "the five players");
        var cells = Enumerable.Range(0, Column(root, "userName").Count).Select(i => Cell(root, i)).ToList();
        // Rows are found by nick, so the test does not depend on the order of the results.
        GameObject Row(string nick) => cells.Single(c => Text(c, "userName") == _host.Tag + nick);
        // Reads the row anew on each call, so it can also serve as a condition to wait for.
        // "button" stands for a row that can still be invited.
        string Status(string nick) => Shown(Row(nick), "inviteButton") ? "button" : Text(Row(nick), "statusText");
        // Paz shows a button although the invitation exists on the server, because the people list
        // given to the window is older than it.
        Assert.Equal(("Owner", "Member", "Pending", "button", "button"), (Status("Me"), Status("Pal"), Status("Pam"), Status("Pat"), Status("Paz")));

        int toasts = _host.Toasts.Count;
        Tap(Row("Pat"), "inviteButton");
        _host.StepUntil(() => Status("Pat") == "Invited", "the invitation");
        // An accepted invitation shows only in its row and adds no toast, unlike the refusal that
        // follows.
        Assert.Equal(toasts, _host.Toasts.Count);

        Tap(Row("Paz"), "inviteButton");
        _host.StepUntil(() => _host.Toasts.Contains("Failure Already a participant!"), "the refusal");
        // The refusal leaves the row as it was, so the button stays and the invitation is not
        // shown as sent.
        Assert.Equal("button", Status("Paz"));

        // One's own row opens nothing; a member's row offers only "Close"; a stranger's "Invite".
        Tap(Row("Me"), "cellButton");
        _host.Settle();
        Assert.Empty(RecordingProfilePopup.Opened);
        Tap(Row("Pal"), "cellButton");
        _host.Settle();
        Assert.Equal("Close|", RecordingProfilePopup.Buttons(RecordingProfilePopup.Last));
        // Closes the profile popup first, so that the next click reaches Paz's row.
        TeamScreensHost.Frame.CloseAllPopups(false);
        Tap(Row("Paz"), "cellButton");
        _host.Settle();
        // The window still treats Paz as a stranger after the refusal, so the popup offers an
        // invitation.
        Assert.Equal("Invite|", RecordingProfilePopup.Buttons(RecordingProfilePopup.Last));
    }
}
