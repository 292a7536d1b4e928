using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.UI.Framework;
using TenvoraZuvo.App.UI.Shell;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.App.Teams;

/// <summary>
/// A team window of pending relations on two tabs, invitations and join requests: every tab change and table update
/// fills the rows again, a row received offers accept and reject, a row sent offers withdraw, and a finished action
/// takes its row out with its toast. An empty tab shows its own empty state. Main thread only.
/// </summary>
public abstract class TeamRequestList<TProps, TRow> : TeamListWindow<TProps>
    where TProps : class, IWindowProperties
    where TRow : class
{
    public ButtonsToggleController? btnController;
    public ButtonToggleController? invitesTab, requestsTab;
    public GameObject? receivedEmptyState, sentEmptyState;

    /// <summary>The rows the list shows.</summary>
    protected abstract List<TRow> Rows { get; }

    /// <summary>The tab each opening starts on.</summary>
    protected abstract ButtonToggleController? FirstTab { get; }

    /// <summary>Whether the invitations tab holds the rows received (the player's own) or the rows sent (a team's).</summary>
    protected abstract bool InvitesAreReceived { get; }

    protected bool OnInvitesTab => btnController?.selected == invitesTab;

    protected sealed override int RowCount => Rows.Count;

    /// <summary>Fills the rows of the selected tab.</summary>
    protected abstract void OnTabChanged();

    protected abstract bool IsReceived(TRow row);

    /// <summary>The cell of a received row, from its template and filled.</summary>
    protected abstract RectTransform ReceivedCell(RecyclingList list, int dataIndex, TRow row);

    /// <summary>The cell of a sent row, from its template and filled.</summary>
    protected abstract RectTransform SentCell(RecyclingList list, int dataIndex, TRow row);

    protected override void AddListeners()
    {
        base.AddListeners();
        if (btnController != null) btnController.OnChange += OnTabChanged;
        Listening.On(Signals.Get<TeamsUpdateSignal>(), OnTabChanged);
        if (FirstTab != null) btnController?.OnToggle(FirstTab);
    }

    protected override void RemoveListeners()
    {
        base.RemoveListeners();
        if (btnController != null) btnController.OnChange -= OnTabChanged;
    }

    /// <summary>The empty state of the invitations tab (<paramref name="invites"/>) or of the requests tab.</summary>
    protected GameObject? EmptyStateOf(bool invites) => invites == InvitesAreReceived ? receivedEmptyState : sentEmptyState;

    protected void HideEmptyStates()
    {
        receivedEmptyState?.SetActive(false);
        sentEmptyState?.SetActive(false);
    }

    protected TRow? RowAt(int row) => row >= 0 && row < Rows.Count ? Rows[row] : null;

    /// <summary>The end of a row's action: the spinner goes; on success the toast shows and the row leaves the list.</summary>
    protected void Finished(TRow row, bool ok, string toast)
    {
        TeamUi.HideSpinner();
        if (!ok) return;
        TeamUi.Success(toast);
        Rows.Remove(row);
        RefreshList();
    }

    private void RefreshList()
    {
        HideEmptyStates();
        if (Rows.Count == 0) EmptyStateOf(OnInvitesTab)?.SetActive(true);
        scroller?.Reload(0);
    }

    public sealed override RectTransform GetCellView(RecyclingList list, int dataIndex)
    {
        var row = Rows[dataIndex];
        var view = IsReceived(row) ? ReceivedCell(list, dataIndex, row) : SentCell(list, dataIndex, row);
        view.GameObject.Name = TeamUi.CellName(dataIndex);
        return view;
    }
}
