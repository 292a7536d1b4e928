/*
 * Runs two dialogs in one popup: the team id in Properties picks the captions when properties
 * arrive, and picks Create or Rename again on each press of the primary button. Both paths refuse
 * an empty name before asking TeamsService, then show the spinner and finish in a callback that
 * hides it first. Success shows a toast and closes the popup, while an error under the field
 * leaves it open for another try.
 */
using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.UI.Framework;
using TenvoraZuvo.App.UI.Shell;
using TenvoraZuvo.Platform.Backend;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.App.Teams;

/// <summary>
/// "CreateOrRenameTeamView": creates a team (empty team id) or renames one. A blank name is refused under the field,
/// an unchanged name does nothing, a taken name shows under the field. Main thread only.
/// </summary>
public sealed class CreateOrRenameTeamView : APopupController<CreateOrRenameTeamProperties>
{
    public const string EnterNameText = "Enter team name!";

    public Label? titleText;
    public UIInputField? nameInput;
    public UIButton? backButton, primaryButton;

    /// <summary>
    /// Missing Properties count as create too, since the null-conditional read then yields null.
    /// </summary>
    private bool IsCreate => string.IsNullOrEmpty(Properties?.TeamId);

    protected override void OnPropertiesSet()
    {
        base.OnPropertiesSet();
        nameInput?.Reset();
        if (IsCreate)
        {
            SetCaption("Create");
            if (titleText != null) titleText.Text = "Create Team";
        }
        else
        {
            SetCaption("Save");
            // Filled in after the Reset above, so the current name is what remains in the field,
            // and set without raising a change notification.
            nameInput?.InputField.SetTextWithoutNotify(Properties?.TeamName ?? "");
            if (titleText != null) titleText.Text = "Edit Team Name";
        }
    }

    private void SetCaption(string caption)
    {
        if (primaryButton?.text != null) primaryButton.text.Text = caption;
    }

    protected override void AddListeners()
    {
        base.AddListeners();
        Listening.On(backButton?.onClick, OnBack);
        Listening.On(primaryButton?.button?.OnClick, OnAction);
    }

    protected override void RemoveListeners()
    {
        base.RemoveListeners();
        if (primaryButton != null) primaryButton.Interactable = true;
    }

    protected override void OnBackPressed()
    {
        base.OnBackPressed();
        OnBack("");
    }

    private void OnBack(string _)
    {
        TeamUi.Click();
        TeamUi.HideSpinner();
        UI_Close();
    }

    private void OnAction()
    {
        if (IsCreate) Create();
        else Rename();
    }

    private void Create()
    {
        TeamUi.Click();
        var name = nameInput?.Text ?? "";
        if (name.Length == 0)
        {
            nameInput?.SetError(EnterNameText);
            return;
        }
        var teams = ServiceProvider.Require<TeamsService>();
        TeamUi.Spinner(true);
        teams.CreateTeam(name, (team, error) =>
        {
            TeamUi.HideSpinner();
            if (error != null)
            {
                nameInput?.SetError(error.Message);
                return;
            }
            // With neither an error nor a team there is nothing to confirm, so the popup stays
            // open without a toast.
            if (team == null) return;
            TeamUi.Success(Constants.Data.TOAST_TEAM_CREATED);
            UI_Close();
        });
    }

    private void Rename()
    {
        TeamUi.Click();
        var name = (nameInput?.Text ?? "").Trim();
        if (name.Length == 0)
        {
            nameInput?.SetError(EnterNameText);
            return;
        }
        // Compares the trimmed text case-sensitively: for a team named "Lions", " Lions " stops
        // here, while "lions" is sent as a rename.
        if (string.Equals(name, Properties?.TeamName, StringComparison.Ordinal)) return;
        var teams = ServiceProvider.Require<TeamsService>();
        // OnAction sends null Properties to Create, so this check mainly lets the reads below do
        // without null handling.
        if (Properties == null) return;
        TeamUi.Spinner(true);
        teams.ChangeTeamName(Properties.TeamId, name, (done, error) =>
        {
            TeamUi.HideSpinner();
            if (done)
            {
                TeamUi.Success(Constants.Data.TOAST_TEAM_NAME_UPDATE);
                UI_Close();
                return;
            }
            if (error?.ErrorCode == BackendErrorCode.AlreadyExists) nameInput?.SetError(TeamsService.NameTakenText);
        });
    }
}
