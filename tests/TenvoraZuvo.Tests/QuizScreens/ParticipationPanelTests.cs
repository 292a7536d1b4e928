using TenvoraZuvo.App;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.Quiz;
using TenvoraZuvo.App.Quiz.Screens;
using TenvoraZuvo.App.Teams;
using TenvoraZuvo.App.UI.Framework;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Tests.Ui;

namespace TenvoraZuvo.Tests.QuizScreens;

/// <summary>"ParticipationPanel": its labels, looks and buttons by team play, the joined team and the default team, and the un-join press.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class ParticipationPanelTests : IDisposable
{
    private readonly QuestionScreenRig _rig = new();
    private readonly NamedTeams _teams;
    private readonly List<string> _popups = new();

    public ParticipationPanelTests()
    {
        _teams = new GameObject("Teams").AddComponent<NamedTeams>();
        ServiceProvider.RegisterWithoutAddComponent<TeamsService>(_teams);
        AppComposition.RegisterSeams();
        ServiceProvider.Register<ConfigService>();
        _rig.Quiz.Screens = new Popups(_popups);
    }

    public void Dispose() => _rig.Dispose();

    private ParticipationView Show(bool teamPlay, string joined, string defaultTeam)
    {
        ServiceProvider.Get<ConfigService>()!.Handle_OnConfigUpdate(new Dictionary<string, object?> { ["team"] = teamPlay });
        _teams.UpdateDefaultTeam(defaultTeam);
        if (joined != "none")
        {
            _rig.Quiz.Cache!.TeamId = joined;
            _rig.Quiz.UpdatePlayerState(PlayerState.PARTICIPANT);
        }
        _rig.Frame.ShowPanel(Constants.View.VIEW_PARTICIPATION_PANEL);
        _rig.Host.StepSeconds(0.5);
        return (ParticipationView)_rig.Frame.PanelLayer!.ScreensById[Constants.View.VIEW_PARTICIPATION_PANEL];
    }

    // team play, joined ("none", "" alone, or a team id), default team -> individual label, team button (label and
    // name, or "hidden"), the other-team button ("off" when hidden), the bottom line.
    public static TheoryData<bool, string, string, string, string, string, string> Views() => new()
    {
        { false, "none", "t1", "Join as", "hidden", "off", ParticipationView.InviteText },
        { false, "", "", "Joined as", "hidden", "off", ParticipationView.InviteText },
        { true, "none", "", "Join as", "hidden", "locked", ParticipationView.InviteText },
        { true, "none", "t1", "Join as", "Join as Owls", "open", ParticipationView.ChooseAnother },
        { true, "", "t1", "Joined as", "Join as Owls", "open", ParticipationView.ChooseAnother },
        { true, "t2", "t1", "Join as", "Joined as <b>Hawks</b>", "open", ParticipationView.ChooseAnother },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void ThePanelShowsWhoTheUserJoinedAs(bool teamPlay, string joined, string defaultTeam, string individual, string team, string other, string bottom)
    {
        var view = Show(teamPlay, joined, defaultTeam);
        Assert.Equal(individual, view.joinIndvidualText!.Text);
        Assert.Equal(individual == "Joined as" ? Color.White : ParticipationView.Unjoined, view.IndvidialImage!.Color);
        Assert.Equal(individual == "Joined as", view.IndvidialGradient!.ActiveSelf);
        var shown = view.teamButton!.GameObject.ActiveSelf ? view.joinTeamText!.Text + " " + view.teamText!.Text : "hidden";
        Assert.Equal(team, shown);
        if (team.StartsWith("Joined", StringComparison.Ordinal)) Assert.Equal(Color.White, view.TeamImage!.Color);
        // A team name is shown literally.
        Assert.False(view.teamText!.RichText);
        var otherState = !view.otherTeamButton!.GameObject.ActiveSelf ? "off" : view.otherTeamButton.Interactable ? "open" : "locked";
        Assert.Equal(other, otherState);
        Assert.Equal(bottom, view.bottomText!.Text);
        Assert.Equal(joined is "none" or "" ? defaultTeam : joined, view.TeamId);
    }

    [Fact]
    public void PressingTheJoinedButtonAsksToUnjoinAndClosesThePanel()
    {
        var view = Show(true, "t2", "t1");
        UiTestKit.Layout();
        UiTestKit.Click(_rig.Host, view.teamButton!.GameObject);
        _rig.Host.StepSeconds(0.5);
        Assert.Equal([Constants.View.VIEW_TWO_BUTTON_ALERT], _popups);
        Assert.False(_rig.Frame.IsPanelOpen(Constants.View.VIEW_PARTICIPATION_PANEL));
    }

    // Opened by itself as the lobby starts, the panel can come before the profile's default team or before the
    // teams' names (teamsGetInfo's answer): the row names the team once either arrives.
    [Theory]
    [InlineData("names")]
    [InlineData("default team")]
    public void ThePanelOpenedBeforeTheTeamsArriveNamesTheTeamWhenTheyDo(string late)
    {
        _teams.NamesKnown = late != "names";
        var view = Show(true, "none", late == "default team" ? "" : "t1");
        Assert.True(view.teamText!.Text.Length == 0 || !view.teamButton!.GameObject.ActiveSelf);

        if (late == "names")
        {
            _teams.NamesKnown = true;
            Signals.Get<TeamsUpdateSignal>().Dispatch();
        }
        else _teams.UpdateDefaultTeam("t1");
        _rig.Host.Step();
        Assert.True(view.teamButton!.GameObject.ActiveSelf);
        Assert.Equal("Join as Owls", view.joinTeamText!.Text + " " + view.teamText.Text);
        Assert.Equal(ParticipationView.ChooseAnother, view.bottomText!.Text);
        Assert.Equal("t1", view.TeamId);
    }

    // Shown, the panel reads the teams when they say they changed, not on every frame.
    [Fact]
    public void TheShownPanelReadsTheTeamsOnlyWhenTheyChange()
    {
        var view = Show(true, "none", "t1");
        int reads = _teams.NameReads;
        _rig.Host.StepSeconds(1);
        Assert.Equal(reads, _teams.NameReads);

        _teams.Names["t1"] = "Larks";
        Signals.Get<TeamsUpdateSignal>().Dispatch();
        _rig.Host.Step();
        Assert.Equal("Larks", view.teamText!.Text);
    }

    private sealed class NamedTeams : TeamsService
    {
        public bool NamesKnown { get; set; } = true;

        public Dictionary<string, string> Names { get; } = new() { ["t1"] = "Owls", ["t2"] = "<b>Hawks</b>" };

        public int NameReads { get; private set; }

        public override string GetTeamName(string? teamId)
        {
            NameReads++;
            return NamesKnown && teamId != null ? Names.GetValueOrDefault(teamId, "") : "";
        }
    }

    private sealed class Popups(List<string> popups) : IQuizScreens
    {
        public void OpenPopup(string screenId, IPopupProperties properties) => popups.Add(screenId);
    }
}
