using TenvoraZuvo.App;
using TenvoraZuvo.App.Accounts;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.Teams;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Tests.Framework;
using TenvoraZuvo.Tests.Shared;
using TenvoraZuvo.Tests.Ui;

namespace TenvoraZuvo.Tests.Teams;

/// <summary>The role rules of the team window, its actions panel and its profile popup, and the search count line.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class TeamScreenRuleTests : IDisposable
{
    private readonly FrameFixture _frame;

    public TeamScreenRuleTests()
    {
        ServiceProvider.Initialize();
        // The windows play the button sound and read the player's id.
        ServiceHost.RegisterAudio();
        ServiceProvider.Register<FirestoreService>();
        ServiceProvider.Register<UserService>();
        ServiceProvider.Register<TeamsService>();
        AppComposition.RegisterSeams();
        _frame = new FrameFixture(TeamScreenTemplates.Members(), TeamScreenTemplates.Actions());
    }

    public void Dispose()
    {
        _frame.Dispose();
        ServiceProvider.Dispose();
    }

    [Theory]
    [InlineData(0, "0 result found")]
    [InlineData(1, "1 result found")]
    [InlineData(3, "3 results found")]
    public void TheResultLineTakesThePluralOnlyAboveOne(int count, string line) => Assert.Equal(line, TeamJoinView.ResultLine(count));

    // viewer, member -> first | second button of the profile popup ("" for none)
    [Theory]
    [InlineData(TeamRole.NONE, TeamRole.MEMBER, "Close|")]
    [InlineData(TeamRole.MEMBER, TeamRole.ADMIN, "Close|")]
    [InlineData(TeamRole.INVITED, TeamRole.MEMBER, "Close|")]
    [InlineData(TeamRole.OWNER, TeamRole.ADMIN, "Make Member|Remove")]
    [InlineData(TeamRole.OWNER, TeamRole.MEMBER, "Make Admin|Remove")]
    [InlineData(TeamRole.ADMIN, TeamRole.MEMBER, "Make Admin|Remove")]
    [InlineData(TeamRole.ADMIN, TeamRole.ADMIN, "Close|")]
    [InlineData(TeamRole.ADMIN, TeamRole.OWNER, "Close|")]
    [InlineData(TeamRole.OWNER, TeamRole.OWNER, "Close|")]
    [InlineData(TeamRole.REQUESTED, TeamRole.MEMBER, "|")]
    public void TheProfilePopupOffersWhatTheViewerMayDo(TeamRole viewer, TeamRole member, string buttons)
    {
        var (first, second) = TeamMembersView.ProfileButtons(viewer, member);
        Assert.Equal(buttons, first + "|" + second);
    }

    // role -> edit, leave, delete shown
    [Theory]
    [InlineData(TeamRole.OWNER, true, false, true)]
    [InlineData(TeamRole.ADMIN, true, true, false)]
    [InlineData(TeamRole.MEMBER, false, true, false)]
    public void TheActionsPanelOffersWhatTheRoleAllows(TeamRole role, bool edit, bool leave, bool delete)
    {
        _frame.Frame.ShowPanel(Constants.View.VIEW_TEAM_ACTIONS, new TeamActionsViewProperties(role, null, null, null));
        _frame.Settle();
        var panel = ((Component)_frame.Screen(Constants.View.VIEW_TEAM_ACTIONS)).GameObject;
        bool Shown(string name) => UiTestKit.Find(panel, name).ActiveInHierarchy;
        Assert.Equal((edit, leave, delete), (Shown("editNameButton"), Shown("leaveButton"), Shown("deleteButton")));
    }

    // opener's role -> actions and share area, join-request footer, accept/reject footer
    [Theory]
    [InlineData(TeamRole.OWNER, true, false, false)]
    [InlineData(TeamRole.MEMBER, true, false, false)]
    [InlineData(TeamRole.NONE, false, true, false)]
    [InlineData(TeamRole.INVITED, false, false, true)]
    public void TheTeamWindowsFooterFollowsTheOpenersRole(TeamRole role, bool member, bool request, bool invited)
    {
        // The table's role decides the invite and requests buttons, whatever the opener passed.
        var team = new Team { TeamID = "t1", TeamName = "<b>Owls</b>", MembersCount = 2, Role = TeamRole.MEMBER };
        _frame.Frame.OpenWindow(Constants.View.VIEW_TEAM_MEMBERS, new TeamMembersProperties(team, role));
        _frame.Settle();
        var window = ((Component)_frame.Screen(Constants.View.VIEW_TEAM_MEMBERS)).GameObject;
        bool Shown(string name) => UiTestKit.Find(window, name).ActiveInHierarchy;
        Assert.Equal((member, member, request, invited, false, false),
            (Shown("actionsButton"), Shown("shareContainer"), Shown("requestContainer"), Shown("invitedContainer"),
             Shown("inviteMembersButton"), Shown("requestsInvitesButton")));
        // A team name is the players' text: drawn literally.
        Assert.Equal(("<b>Owls</b>", "2 members"), (UiTestKit.TextOf(window, "teamName"), UiTestKit.TextOf(window, "participantCount")));
        Assert.False(UiTestKit.Find<TenvoraZuvo.Platform.Ui.Label>(window, "teamName").RichText);
        Assert.False(UiTestKit.Find<TenvoraZuvo.Platform.Ui.Label>(window, "shareTeamName").RichText);
    }
}
