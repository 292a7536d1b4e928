using TenvoraZuvo.App;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.Quiz;
using TenvoraZuvo.App.Teams;
using TenvoraZuvo.App.UI.Framework;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Ui;
using TenvoraZuvo.Tests.Backend;
using TenvoraZuvo.Tests.Ui;
using static TenvoraZuvo.Tests.Teams.TeamScreensHost;

namespace TenvoraZuvo.Tests.Teams;

/// <summary>"TeamParticipationPanel": selection against the joined and the default team, a clean start on every showing, and confirm.</summary>
[Collection(BackendCollection.Name)]
public sealed class TeamParticipationPanelTests : IDisposable
{
    private readonly TeamScreensHost _host;
    private readonly QuizService _quiz;
    private readonly List<string> _popups = new();
    private readonly List<string?> _subscribed = new();

    public TeamParticipationPanelTests(BackendFixture fixture)
    {
        _host = new TeamScreensHost(fixture);
        ServiceProvider.Register<AnalyticsService>();
        ServiceProvider.Register<QuizService>();
        AppComposition.RegisterSeams();
        _quiz = ServiceProvider.Get<QuizService>()!;
        _quiz.Initialize();
        _quiz.Screens = new Popups(_popups);
        // The show's join is recorded here; the team rules of a real join are the server tests' business.
        _host.User.Functions.Replace("quizSubscribe", context =>
        {
            lock (_subscribed) _subscribed.Add(context.DataAsMap().GetValueOrDefault("teamId") as string);
            return true;
        });
    }

    public void Dispose()
    {
        ServiceProvider.Unregister<QuizService>();
        _host.Dispose();
    }

    private GameObject Panel => _host.Root(Constants.View.VIEW_PARTICIPATION_TEAMS);

    private TeamParticipationView View => _host.View<TeamParticipationView>(Constants.View.VIEW_PARTICIPATION_TEAMS);

    private void Show()
    {
        TeamScreensHost.Frame.ShowPanel(Constants.View.VIEW_PARTICIPATION_TEAMS);
        _host.Settle();
    }

    private GameObject Row(string name)
    {
        var list = UiTestKit.Find<RecyclingList>(Panel, "scroller");
        return list.VisibleViews.Values.Single(v => Text(v.GameObject, "teamNameText") == name + _host.Tag).GameObject;
    }

    private void Select(string name) => Tap(Row(name), "button");

    private (bool Confirm, bool Toggle) Area() => (Shown(Panel, "confirmationNode"), Shown(Panel, "defaultToggle"));

    [Fact]
    public void SelectionConfirmAndTheDefaultTeam()
    {
        var ants = _host.CreateTeam(null, "Ants" + _host.Tag);
        var bees = _host.CreateTeam(null, "Bees" + _host.Tag);
        _host.AskToJoin(_host.UserId, _host.CreateTeam(_host.NewUser("Own"), "Cats" + _host.Tag));
        _host.AwaitRole(ants, TeamRole.OWNER);
        _host.AwaitRole(bees, TeamRole.OWNER);
        _host.Call(_host.UserId, "userUpdate", new Dictionary<string, object?> { ["defaultTeam"] = bees });
        _host.StepUntil(() => _host.Teams.DefaultTeamId == bees && _host.Teams.Teams.Count == 3, "the default team");

        Show();
        // Joined teams only, by name; the default one marked.
        Assert.Equal(["Ants" + _host.Tag, "Bees" + _host.Tag], Column(Panel, "teamNameText"));
        Assert.Equal((false, true), (Shown(Row("Ants"), "defaultText"), Shown(Row("Bees"), "defaultText")));
        Assert.Equal((false, false), Area());

        Select("Ants");
        Assert.Equal((true, true), Area());
        Assert.True(UiTestKit.Find<Image>(Row("Ants"), "tickImage").Enabled);
        Select("Ants");
        Assert.Equal((false, false), Area());
        Assert.False(UiTestKit.Find<Image>(Row("Ants"), "tickImage").Enabled);
        Select("Bees");
        Assert.Equal((true, false), Area());

        // Closed with a selection: the next showing starts clean, and confirm with nothing chosen does nothing.
        Tap(Panel, "backButton");
        _host.Settle();
        Show();
        Assert.Equal((false, false), Area());
        Assert.False(UiTestKit.Find<Toggle>(Panel, "defaultToggle").IsOn);
        Assert.Equal("", View.SelectedTeamId);
        Tap(Panel, "confirmButton");
        _host.Settle();
        Assert.True(_host.Visible(Constants.View.VIEW_PARTICIPATION_TEAMS));

        // Confirm with the toggle: the show is joined for the team and the team becomes the default one.
        Select("Ants");
        UiTestKit.Find<Toggle>(Panel, "defaultToggle").IsOn = true;
        Tap(Panel, "confirmButton");
        _host.StepUntil(() => _host.Teams.DefaultTeamId == ants, "the new default team");
        // The join's answer and the default team's change are two calls, and come back in either order.
        _host.StepUntil(() => _quiz.PlayerState == PlayerState.PARTICIPANT, "the join");
        lock (_subscribed) Assert.Equal([ants], _subscribed);
        Assert.False(_host.Visible(Constants.View.VIEW_PARTICIPATION_TEAMS));

        // Playing for that team now: selecting it shows no confirmation.
        Assert.Equal((PlayerState.PARTICIPANT, ants), (_quiz.PlayerState, _quiz.TeamId));
        Show();
        Select("Ants");
        Assert.Equal((false, false), Area());

        // Chosen while playing for another team, which the player then joined for: confirm asks to leave the show.
        Select("Bees");
        Assert.Equal((true, true), Area());
        _quiz.Cache!.TeamId = bees;
        Tap(Panel, "confirmButton");
        _host.Settle();
        Assert.Equal([Constants.View.VIEW_TWO_BUTTON_ALERT], _popups);
        lock (_subscribed) Assert.Single(_subscribed);
    }

    private sealed class Popups(List<string> popups) : IQuizScreens
    {
        public void OpenPopup(string screenId, IPopupProperties properties) => popups.Add(screenId);
    }
}
