/*
 * Lets the user pick a team for the next show from a recycled list, with at most one team
 * selected. Each showing reloads the teams and clears the selection; a row tap reaches
 * HandleTeamSelected with the team's id, which toggles the selection and redraws the rows.
 * Confirming passes the selection to the quiz service, optionally stores it as the default team,
 * then resets and closes. The rows keep no selection of their own: GetCellView derives the tick
 * and the default mark from the panel's state at each binding.
 */
using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.Quiz;
using TenvoraZuvo.App.UI.Framework;
using TenvoraZuvo.App.UI.Shell;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.App.Teams;

/// <summary>
/// "TeamParticipationPanel": pick one of the joined teams to play the next show for, and optionally make it the default
/// team. Every showing starts without a selection, with the confirmation area hidden and the toggle off and hidden, so
/// confirm never acts on a selection of an earlier opening. Main thread only.
/// </summary>
public sealed class TeamParticipationView : SheetPanelController, IRecyclingListSource
{
    public const float CellSize = 112;
    public const string CellTemplate = "TeamParticipationItem";

    public UIButton? backButton, confirmButton;
    public GameObject? confirmationNode;
    public Toggle? defaultToggle;
    public RecyclingList? scroller;
    private List<Team>? _teams;
    /// <summary>
    /// Empty means that nothing is selected; it is never null.
    /// </summary>
    private string _selectedTeamId = "";
    private TeamsService? _teamsService;
    private QuizService? _quizService;

    public string SelectedTeamId => _selectedTeamId;

    protected override void Awake()
    {
        base.Awake();
        if (scroller != null) scroller.Delegate = this;
    }

    protected override void OnPropertiesSet()
    {
        base.OnPropertiesSet();
        if (scroller != null) scroller.Delegate ??= this;
        _quizService = ServiceProvider.Require<QuizService>();
        _teamsService = ServiceProvider.Require<TeamsService>();
        _teams = _teamsService?.GetTeams((TeamRole)7) ?? new List<Team>();
        _selectedTeamId = "";
        confirmationNode?.SetActive(false);
        if (defaultToggle != null)
        {
            // Set without notifying, so that the reset does not look like a choice by the user.
            defaultToggle.SetIsOnWithoutNotify(false);
            defaultToggle.GameObject.SetActive(false);
        }
        // Comes after the selection is cleared, because binding the rows compares each id with it.
        scroller?.Reload(0);
    }

    protected override void AddListeners()
    {
        base.AddListeners();
        Listening.On(backButton?.onClick, OnBack);
        Listening.On(confirmButton?.onClick, OnConfirm);
    }

    private void OnBack(string _)
    {
        Reset();
        UI_Close();
    }

    /// <summary>
    /// Drops the selection and the rows before closing, on both the back and the confirm path.
    /// </summary>
    private void Reset()
    {
        _selectedTeamId = "";
        _teams?.Clear();
    }

    public void HandleTeamSelected(string teamId)
    {
        // Tapping the selected team again clears the selection: tapping A, A, B gives A, nothing,
        // B.
        _selectedTeamId = teamId == _selectedTeamId ? "" : teamId;
        scroller?.Reload(0);
        bool chosen = _selectedTeamId.Length > 0;
        // Confirmation is offered only for a choice that differs from the quiz's current team.
        // With quiz team B and default team A, choosing A activates the confirmation but not the
        // toggle, choosing B the toggle but not the confirmation, and choosing C both.
        confirmationNode?.SetActive(chosen && _selectedTeamId != (_quizService?.TeamId ?? ""));
        if (defaultToggle != null)
        {
            // Each tap switches the toggle off, so a tick made for one team is not carried over to
            // the next.
            defaultToggle.SetIsOnWithoutNotify(false);
            defaultToggle.GameObject.SetActive(chosen && _selectedTeamId != (_teamsService?.DefaultTeamId ?? ""));
        }
    }

    private void OnConfirm(string _)
    {
        var selection = _selectedTeamId;
        // Nothing chosen: joining alone is the participation panel's business, not this one's.
        if (selection.Length == 0) return;
        if (_quizService != null)
        {
            // A participant who already plays for the selected team is unsubscribed; in every
            // other case the call subscribes with the selected team.
            if (_quizService.PlayerState == PlayerState.PARTICIPANT && _quizService.TeamId == selection) _quizService.UnSubscribeQuiz();
            else _quizService.SubscribeQuiz(selection);
        }
        // The default is stored without waiting for the outcome: the callback is empty and the
        // panel closes at once.
        if (defaultToggle is { IsOn: true }) _teamsService?.SetDefaultTeam(selection, _ => { });
        Reset();
        UI_Close();
    }

    /// <summary>
    /// Zero until the first properties arrive, so the list never asks for a cell while _teams is
    /// null.
    /// </summary>
    public int GetNumberOfCells(RecyclingList list) => _teams?.Count ?? 0;

    public float GetCellSize(RecyclingList list) => CellSize;

    public RectTransform GetCellView(RecyclingList list, int dataIndex)
    {
        var view = list.Dequeue(CellTemplate);
        view.GameObject.Name = TeamUi.CellName(dataIndex);
        var cell = view.GetComponent<TeamParticipationItem>()!;
        var team = _teams![dataIndex];
        cell.SetData(team.TeamID, team.TeamName, team.TeamID == _selectedTeamId, _teamsService?.DefaultTeamId == team.TeamID);
        if (cell.button?.onClick is { } click)
        {
            // Cells are reused, so old listeners have to go first. With two copies of
            // HandleTeamSelected on one button, a single tap would select the team and deselect it
            // again.
            click.RemoveAllListeners();
            click.AddListener(HandleTeamSelected);
        }
        return view;
    }
}

/// <summary>One team of the play-with-team panel: the name, the selection tick and the default mark; the button carries the id.</summary>
public sealed class TeamParticipationItem : Component
{
    public Label? teamNameText;
    public Image? tickImage;
    public UIButton? button;
    public GameObject? defaultText;

    public void SetData(string id, string name, bool selected, bool isDefault)
    {
        // The click hands this id to HandleTeamSelected, so a reused cell must get the new team's
        // id along with its name.
        if (button != null) button.Id = id;
        if (teamNameText != null) teamNameText.Text = name;
        if (tickImage != null) tickImage.Enabled = selected;
        defaultText?.SetActive(isDefault);
    }
}
