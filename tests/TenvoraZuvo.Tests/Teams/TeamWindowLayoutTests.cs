/*
 * Opens team windows or builds their rows in a test frame, lets the layout settle, then compares
 * the resulting window rectangles. xUnit creates a new instance for each test case, so the
 * constructor and Dispose give each theory row fresh services and a fresh frame. Nodes are found
 * by name or component type, so renaming one in a template breaks the lookup here. Edge
 * comparisons allow half a unit of slack.
 */
using TenvoraZuvo.App;
using TenvoraZuvo.App.Accounts;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.Lobby;
using TenvoraZuvo.App.Quiz.Rewards;
using TenvoraZuvo.App.Teams;
using TenvoraZuvo.App.UI.Framework;
using TenvoraZuvo.App.UI.Shell;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Ui;
using TenvoraZuvo.Tests.Framework;
using TenvoraZuvo.Tests.Shared;
using TenvoraZuvo.Tests.Ui;

namespace TenvoraZuvo.Tests.Teams;

/// <summary>The team windows open under the tab bar, which stays on screen: none of their buttons may sit beneath it.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class TeamWindowLayoutTests : IDisposable
{
    private readonly FrameFixture _frame;

    /// <summary>
    /// The order matters: the container is initialised, then filled, and the frame comes last
    /// because the windows shown in it use those services. The navigation template joins the team
    /// ones because it holds the tab bar.
    /// </summary>
    public TeamWindowLayoutTests()
    {
        ServiceProvider.Initialize();
        // The windows play the button sound and read the player's id; the tab bar reads the open rewards. The team list
        // asks for the teams: without a back end the call fails and the list stays as it is.
        ServiceHost.RegisterAudio();
        ServiceProvider.Register<ActionDispatcherService>();
        ServiceProvider.Register<CloudFunctionsService>();
        ServiceProvider.Register<FirestoreService>();
        ServiceProvider.Register<UserService>();
        ServiceProvider.Register<RewardsService>();
        ServiceProvider.Register<TeamsService>();
        AppComposition.RegisterSeams();
        _frame = new FrameFixture([.. TeamScreenTemplates.All(), LobbyScreenTemplates.Navigation()]);
    }

    /// <summary>
    /// Runs in reverse of the constructor, so the frame is torn down while the services are still
    /// registered.
    /// </summary>
    public void Dispose()
    {
        _frame.Dispose();
        ServiceProvider.Dispose();
    }

    /// <summary>
    /// The members window appears three times because it receives the role through its properties.
    /// For the list, join, invite and user requests windows the role ends in a team that is not
    /// passed on, so its value has no effect there.
    /// </summary>
    public static TheoryData<string, TeamRole> Windows => new()
    {
        { Constants.View.VIEW_TEAMS_LIST, TeamRole.NONE },
        { Constants.View.VIEW_TEAM_JOIN, TeamRole.NONE },
        { Constants.View.VIEW_TEAM_MEMBERS, TeamRole.OWNER },
        { Constants.View.VIEW_TEAM_MEMBERS, TeamRole.NONE },
        { Constants.View.VIEW_TEAM_MEMBERS, TeamRole.INVITED },
        { Constants.View.VIEW_TEAM_INVITE, TeamRole.NONE },
        { Constants.View.VIEW_USER_REQUESTS, TeamRole.NONE },
        { Constants.View.VIEW_ADMIN_REQUESTS, TeamRole.NONE },
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void EveryButtonOfATeamWindowStaysAboveTheTabBar(string screenId, TeamRole role)
    {
        _frame.Frame.ShowPanel(Constants.View.VIEW_NAVIGATION);
        var team = new Team { TeamID = "t1", TeamName = "Owls", MembersCount = 2, Requests = 1, Role = role };
        // A screen that needs properties must have its own case, or the default opens it without
        // any.
        switch (screenId)
        {
            case Constants.View.VIEW_TEAM_MEMBERS: _frame.Frame.OpenWindow(screenId, new TeamMembersProperties(team, role)); break;
            case Constants.View.VIEW_TEAM_JOIN: _frame.Frame.OpenWindow(screenId, new TeamJoinProperties()); break;
            case Constants.View.VIEW_TEAM_INVITE: _frame.Frame.OpenWindow(screenId, new TeamInviteProperties("t1", [])); break;
            case Constants.View.VIEW_ADMIN_REQUESTS: _frame.Frame.OpenWindow(screenId, new TeamDataPropertiesAdmin(team)); break;
            default: _frame.Frame.OpenWindow(screenId); break;
        }
        _frame.Settle();
        var bar = UiTestKit.Find(((Component)_frame.Screen(Constants.View.VIEW_NAVIGATION)).GameObject, "Bar").GetOrAddRectTransform().WindowRect;
        var window = ((Component)_frame.Screen(screenId)).GameObject;
        // Inactive buttons are left out, as they are not on screen. The check for an empty list
        // stops the test from passing when no button was found at all.
        var buttons = window.GetComponentsInChildren<UIButton>().Where(b => b.GameObject.ActiveInHierarchy).ToList();
        Assert.NotEmpty(buttons);
        // Y grows downwards, so YMax is a button's lower edge and bar.Y the bar's upper one. With
        // the bar at 700, a button ending at 700.4 passes and one ending at 701 is reported by
        // name.
        var covered = buttons.Where(b => b.GetComponent<RectTransform>()!.WindowRect.YMax > bar.Y + 0.5f).Select(b => b.Name);
        Assert.Empty(covered);
    }

    public static TheoryData<string, string> CellsWithPictures => new()
    {
        { nameof(TeamScreenTemplates.MemberCell), "memberName" },
        { nameof(TeamScreenTemplates.InviteCell), "userName" },
        { nameof(TeamScreenTemplates.AdminRequestCell), "messageText" },
    };

    [Theory]
    [MemberData(nameof(CellsWithPictures))]
    public void ARowsPictureEndsBeforeItsText(string cell, string text)
    {
        // The last arm takes any other name, so a cell added to the data without its own arm would
        // be tested as AdminRequestCell.
        Func<GameObject, RectTransform> build = cell switch
        {
            nameof(TeamScreenTemplates.MemberCell) => TeamScreenTemplates.MemberCell,
            nameof(TeamScreenTemplates.InviteCell) => TeamScreenTemplates.InviteCell,
            _ => TeamScreenTemplates.AdminRequestCell,
        };
        var host = new GameObject("CellHost", ((Component)_frame.Frame).GameObject);
        host.GetOrAddRectTransform().Stretch();
        // As the list lays a row out: the list's full width.
        var row = build(host).Stretch().GameObject;
        _frame.Settle();
        var picture = UiTestKit.Find(row, "avatarView").GetOrAddRectTransform().WindowRect;
        var label = UiTestKit.Find(row, text).GetOrAddRectTransform().WindowRect;
        // The width is checked too because a picture collapsed to zero width could pass the edge
        // comparison without being visible.
        Assert.True(picture.Width > 0 && picture.XMax <= label.X + 0.5f, $"picture {picture}, text {label}");
    }

    [Theory]
    [InlineData(Constants.View.VIEW_USER_REQUESTS)]
    [InlineData(Constants.View.VIEW_ADMIN_REQUESTS)]
    public void TheTwoTabsOfARequestsWindowSitSideBySideInTheirBar(string screenId)
    {
        if (screenId == Constants.View.VIEW_ADMIN_REQUESTS) _frame.Frame.OpenWindow(screenId, new TeamDataPropertiesAdmin(new Team { TeamID = "t1", TeamName = "Owls" }));
        else _frame.Frame.OpenWindow(screenId);
        _frame.Settle();
        var bar = UiTestKit.Find(((Component)_frame.Screen(screenId)).GameObject, "btnController");
        // Sorting by X makes tabs[0] the left tab whatever the order in the tree.
        var tabs = bar.GetComponentsInChildren<ButtonToggleController>().Select(t => t.GetComponent<RectTransform>()!.WindowRect).OrderBy(r => r.X).ToList();
        var area = bar.GetOrAddRectTransform().WindowRect;
        Assert.Equal(2, tabs.Count);
        Assert.True(tabs[0].XMax <= tabs[1].X + 0.5f, $"the tabs overlap: {tabs[0]} and {tabs[1]}");
        Assert.True(tabs[0].X >= area.X - 0.5f && tabs[1].XMax <= area.XMax + 0.5f, $"a tab leaves its bar {area}: {tabs[0]} and {tabs[1]}");
    }
}
