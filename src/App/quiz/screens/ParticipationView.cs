using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.UI.Framework;
using TenvoraZuvo.App.UI.Shell;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.App.Quiz.Screens;

/// <summary>
/// The panel "ParticipationPanel": join the show alone or for the players' team, or leave it again; another team is
/// chosen in "TeamParticipationPanel". Each button closes the panel first. Main thread only.
/// </summary>
public sealed class ParticipationView : SheetPanelController
{
    public const string JoinAs = "Join as";
    public const string JoinedAs = "Joined as";
    public const string InviteText = "<color=#8e8e98><size=24>Join or create new team and play with your team.</size></color>";
    public const string ChooseAnother = "Choose another team";
    public static readonly Color Unjoined = Color.FromBytes(0x45, 0x45, 0x45);

    public Button? indvidialButton;
    public Label? joinIndvidualText;
    public Image? IndvidialImage { get; internal set; }
    public GameObject? IndvidialGradient { get; internal set; }
    public Label? IndvidialName { get; internal set; }
    public Button? teamButton;
    public Label? teamText;
    public Label? joinTeamText;
    public Image? TeamImage { get; internal set; }
    public GameObject? TeamGradient { get; internal set; }
    public Button? otherTeamButton;
    public Label? bottomText;

    private string _teamId = "";
    private string _shownDefault = "";
    private string _shownName = "";

    /// <summary>The team the team button stands for.</summary>
    public string TeamId => _teamId;

    private static QuizService Quiz => ServiceProvider.Require<QuizService>();

    private static ITeamNameSource Teams => ServiceProvider.Require<ITeamNameSource>();

    protected override void AddListeners()
    {
        Listening.On(indvidialButton?.OnClick, OnIndividual);
        Listening.On(teamButton?.OnClick, OnTeam);
        Listening.On(otherTeamButton?.OnClick, OnOtherTeam);
        // The panel may open before the profile's default team or the teams' names have arrived (it opens by itself as
        // the lobby starts): it takes them as they come.
        Listening.On(Teams.NamesChanged, OnNamesChanged);
        UpdateView();
    }

    private void OnNamesChanged()
    {
        if (Teams.DefaultTeamId != _shownDefault || Teams.GetTeamName(_teamId) != _shownName) UpdateView();
    }

    private static bool IsParticipant => Quiz.PlayerState == PlayerState.PARTICIPANT;

    private void UpdateView()
    {
        var joined = Quiz.TeamId;
        var fallback = Teams.DefaultTeamId;
        var teamPlay = ServiceProvider.Require<ConfigService>().TeamPlayEnabled;
        Look(IndvidialImage, IndvidialGradient, joinIndvidualText, IndvidialName, IsParticipant && joined.Length == 0);
        _teamId = joined.Length > 0 ? joined : fallback;
        _shownDefault = fallback;
        _shownName = Teams.GetTeamName(_teamId);
        if (!teamPlay || _teamId.Length == 0)
        {
            teamButton?.GameObject.SetActive(false);
            if (otherTeamButton != null) otherTeamButton.Interactable = false;
            if (bottomText != null) bottomText.Text = InviteText;
        }
        else
        {
            teamButton?.GameObject.SetActive(true);
            if (otherTeamButton != null) otherTeamButton.Interactable = true;
            if (bottomText != null) bottomText.Text = ChooseAnother;
            // Team names are chosen by players: the label shows them literally.
            if (teamText != null) teamText.Text = _shownName;
            Look(TeamImage, TeamGradient, joinTeamText, teamText, joined.Length > 0 && joined == _teamId && IsParticipant);
        }
        otherTeamButton?.GameObject.SetActive(teamPlay);
    }

    // The joined look is light (white under a warm wash), so its texts are dark; the dark unjoined look keeps them light.
    private static void Look(Image? image, GameObject? gradient, Label? label, Label? name, bool joined)
    {
        if (image != null) image.Color = joined ? Color.White : Unjoined;
        gradient?.SetActive(joined);
        if (label != null)
        {
            label.Text = joined ? JoinedAs : JoinAs;
            label.Color = joined ? ShellTheme.Ink : ShellTheme.Accent;
        }
        if (name != null) name.Color = joined ? ShellTheme.Ink : Color.White;
    }

    private void OnIndividual()
    {
        UI_Close();
        if (IsParticipant && Quiz.TeamId.Length == 0) Quiz.UnSubscribeQuiz();
        else Quiz.SubscribeQuiz("");
    }

    private void OnTeam()
    {
        var team = _teamId;
        UI_Close();
        if (IsParticipant && Quiz.TeamId == team) Quiz.UnSubscribeQuiz();
        // The button joins the team it names.
        else Quiz.SubscribeQuiz(team);
    }

    private void OnOtherTeam()
    {
        UI_Close();
        if (UIFrame.HasInstance) UIFrame.Instance.ShowPanel(Constants.View.VIEW_PARTICIPATION_TEAMS);
    }

    protected override void OnBackPressed() => UI_Close();
}
