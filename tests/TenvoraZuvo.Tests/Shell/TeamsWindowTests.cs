/*
 * Opens the teams window in a frame fixture and checks what it draws from the team table held by
 * the teams service. The constructor registers the services first and then builds the frame from
 * the window's templates. Each window test writes teams straight into the table, lets the frame
 * settle, and reads labels and badges by name under the window's object. The services and signals
 * are shared by the whole process, so the class runs in the process state collection and clears
 * the provider on disposal.
 */
using TenvoraZuvo.App;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.Teams;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Ui;
using TenvoraZuvo.Tests.Framework;
using TenvoraZuvo.Tests.Ui;

namespace TenvoraZuvo.Tests.Shell;

/// <summary>The my-teams window drawn from the team table: the count line, the rows, the badges and the empty state.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class TeamsWindowTests : IDisposable
{
    private readonly FrameFixture _frame;
    private readonly TeamsService _teams;

    public TeamsWindowTests()
    {
        ServiceProvider.Initialize();
        // Opening the window asks for the teams; without a back end the call fails and the table redraws as it is.
        ServiceProvider.Register<ActionDispatcherService>();
        ServiceProvider.Register<CloudFunctionsService>();
        ServiceProvider.Register<TeamsService>();
        AppComposition.RegisterSeams();
        _teams = ServiceProvider.Get<TeamsService>()!;
        _frame = new FrameFixture(TeamScreenTemplates.Teams());
    }

    public void Dispose()
    {
        // The reverse of the constructor's order: the frame comes down while the services are
        // still registered.
        _frame.Dispose();
        ServiceProvider.Dispose();
    }

    private GameObject Window => ((Component)_frame.Screen(Constants.View.VIEW_TEAMS_LIST)).GameObject;

    [Theory]
    [InlineData(0, "0 team", "0 member")]
    [InlineData(1, "1 team", "1 member")]
    [InlineData(5, "5 teams", "5 members")]
    public void CountLinesTakeThePluralOnlyAboveOne(int count, string teams, string members)
    {
        // Zero goes with the singular, so 0 gives "0 team" and "0 member"; the team line and the
        // member line keep the same rule.
        Assert.Equal(teams, TeamsView.CountLine(count));
        Assert.Equal(members, TeamItemView.MemberLine(count));
    }

    [Fact]
    public void TheWindowListsTheJoinedTeamsByNameWithTheirBadges()
    {
        // The names are added out of order, Zebras before Ants, so the row order checked below can
        // only come from sorting by name. The third team is an invitation: it must stay out of the
        // count, which reads "2 teams" with three entries in the table.
        _teams.Teams["t1"] = new Team { TeamID = "t1", TeamName = "Zebras <b>", MembersCount = 3, Requests = 1, Role = TeamRole.OWNER };
        _teams.Teams["t2"] = new Team { TeamID = "t2", TeamName = "Ants", MembersCount = 1, Requests = 2, Role = TeamRole.MEMBER };
        _teams.Teams["t3"] = new Team { TeamID = "t3", TeamName = "Invited", MembersCount = 4, Role = TeamRole.INVITED };
        // The one pending invitation lights the invites badge; the test without this update finds
        // the badge off. The numbers are passed as longs.
        _teams.HandleProfileUpdate(new Dictionary<string, object?> { ["teamCount"] = 2L, ["teamInvites"] = 1L });

        _frame.Frame.OpenWindow(Constants.View.VIEW_TEAMS_LIST);
        _frame.Settle();

        Assert.Equal("2 teams", UiTestKit.Find<Label>(Window, "teamsCountText").Text);
        Assert.True(UiTestKit.Find(Window, "InvitesBadge").ActiveInHierarchy);
        var first = UiTestKit.Find(Window, "Cell 0");
        var second = UiTestKit.Find(Window, "Cell 1");
        Assert.Equal(("Ants", "1 member"), (UiTestKit.Find<Label>(first, "teamName").Text, UiTestKit.Find<Label>(first, "participantCount").Text));
        // Ants has two requests, yet its badge stays dark because the player is only a member
        // there. Zebras, owned by the player, shows its badge for a single request.
        Assert.False(UiTestKit.Find(first, "RequestsBadge").ActiveInHierarchy);
        Assert.Equal(("Zebras <b>", "3 members"), (UiTestKit.Find<Label>(second, "teamName").Text, UiTestKit.Find<Label>(second, "participantCount").Text));
        Assert.True(UiTestKit.Find(second, "RequestsBadge").ActiveInHierarchy);
        // With rich text off, the "<b>" in a team's name is drawn as characters and cannot style
        // the row.
        Assert.False(UiTestKit.Find<Label>(second, "teamName").RichText);
        Assert.False(UiTestKit.Find(Window, "noRecordFound").ActiveInHierarchy);
    }

    [Fact]
    public void WithoutTeamsTheEmptyStateShowsAndATableUpdateRedraws()
    {
        _frame.Frame.OpenWindow(Constants.View.VIEW_TEAMS_LIST);
        _frame.Settle();
        Assert.True(UiTestKit.Find(Window, "noRecordFound").ActiveInHierarchy);
        Assert.False(UiTestKit.Find(Window, "teamsCountText").ActiveInHierarchy);
        Assert.False(UiTestKit.Find(Window, "InvitesBadge").ActiveInHierarchy);

        _teams.Teams["t1"] = new Team { TeamID = "t1", TeamName = "Lions", MembersCount = 1, Role = TeamRole.OWNER };
        // The test announces its own change to the table; the window is already open, so this
        // signal is what leads to the redraw, without opening it again.
        Signals.Get<TeamsUpdateSignal>().Dispatch();
        _frame.Settle();

        // No profile update was sent in this test, so the line gets its count without a teamCount
        // value.
        Assert.Equal("1 team", UiTestKit.Find<Label>(Window, "teamsCountText").Text);
        Assert.Equal("1 member", UiTestKit.Find<Label>(UiTestKit.Find(Window, "Cell 0"), "participantCount").Text);
        Assert.False(UiTestKit.Find(Window, "noRecordFound").ActiveInHierarchy);
    }
}
