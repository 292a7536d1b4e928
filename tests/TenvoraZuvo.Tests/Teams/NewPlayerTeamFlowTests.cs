/*
 * Follows a player without teams from the empty my-teams window through creating a team to the
 * join and requests windows. It taps the windows' own buttons on a TeamScreensHost that talks to
 * the shared back end. The steps build on each other, since the list, the counts and the later
 * taps all use the window opened first.
 */
using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.Teams;
using TenvoraZuvo.App.UI.Shell;
using TenvoraZuvo.Platform.Ui;
using TenvoraZuvo.Tests.Backend;
using TenvoraZuvo.Tests.Ui;
using static TenvoraZuvo.Tests.Teams.TeamScreensHost;

namespace TenvoraZuvo.Tests.Teams;

/// <summary>A new player's first team, through the my-teams window's own buttons.</summary>
[Collection(BackendCollection.Name)]
public sealed class NewPlayerTeamFlowTests : IDisposable
{
    private readonly TeamScreensHost _host;

    public NewPlayerTeamFlowTests(BackendFixture fixture) => _host = new TeamScreensHost(fixture);

    public void Dispose() => _host.Dispose();

    [Fact]
    public void ANewPlayerSeesNoTeamCreatesOneAndFindsTheJoinWindow()
    {
        TeamScreensHost.Frame.OpenWindow(Constants.View.VIEW_TEAMS_LIST);
        _host.Settle();
        var teams = _host.Root(Constants.View.VIEW_TEAMS_LIST);
        Assert.True(Shown(teams, "noRecordFound"));
        Assert.False(Shown(teams, "scroller"));

        Tap(teams, "createButton");
        _host.Settle();
        var popup = _host.Root(Constants.View.VIEW_CREATE_RENAME_TEAM);
        Assert.Equal("Create", UiTestKit.Find<UIButton>(popup, "primaryButton").Text.Text);
        // The tag keeps the name apart from those of other tests, because a team name that is
        // already taken is refused.
        string name = "First" + _host.Tag;
        UiTestKit.Find<UIInputField>(popup, "nameInput").InputField.Text = name;
        Tap(popup, "primaryButton");
        // The team arrives from the back end, so the test waits for the row; settling the
        // transitions alone would not be enough.
        _host.StepUntil(() => Column(teams, "teamName").SequenceEqual([name]), "the new team in the list");
        Assert.Equal(("1 team", "1 member"), (Text(teams, "teamsCountText"), Text(Cell(teams, 0), "participantCount")));
        Assert.False(Shown(teams, "noRecordFound"));

        // The join and the requests buttons open their windows.
        Tap(teams, "joinButton");
        _host.Settle();
        Assert.True(_host.Visible(Constants.View.VIEW_TEAM_JOIN));
        // Back leaves the join window, so that the my-teams window's buttons can be tapped again.
        _host.Host.Input.PressBack();
        _host.Settle();
        Tap(teams, "requestsInvitesButton");
        _host.Settle();
        Assert.True(_host.Visible(Constants.View.VIEW_USER_REQUESTS));
        Assert.True(Shown(_host.Root(Constants.View.VIEW_USER_REQUESTS), "receivedEmptyState"));
    }
}
