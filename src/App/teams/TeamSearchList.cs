using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.UI.Framework;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.App.Teams;

/// <summary>
/// A team search window: the search runs when the edit ends (a blank entry leaves the window), its results replace the
/// rows, and only the latest search fills the list. Every showing starts empty with the field focused. Main thread only.
/// </summary>
public abstract class TeamSearchList<TProps, TRow> : TeamListWindow<TProps>
    where TProps : class, IWindowProperties
{
    public InputField? searchInput;
    public Label? searchCountText;
    public GameObject? emptyState;
    private int _search;

    /// <summary>The rows the list shows.</summary>
    protected abstract List<TRow> Rows { get; }

    /// <summary>Whether the search's spinner blocks the screen.</summary>
    protected abstract bool SpinnerBlocks { get; }

    /// <summary>The template a row's cell is taken from.</summary>
    protected abstract string RowTemplate { get; }

    protected sealed override int RowCount => Rows.Count;

    /// <summary>Asks for the results of <paramref name="text"/>; the reply goes to <see cref="ShowResults"/> with <paramref name="search"/>.</summary>
    protected abstract void Ask(string text, int search);

    /// <summary>Fills a row's cell.</summary>
    protected abstract void Bind(RectTransform cell, TRow row);

    protected override void AddListeners()
    {
        base.AddListeners();
        Listening.On(searchInput?.OnEndEdit, Search);
        ResetView();
        ServiceProvider.Require<ActionDispatcherService>().Post(() =>
        {
            if (GameObject.ActiveInHierarchy) searchInput?.ActivateInputField();
        });
    }

    public void ResetView()
    {
        searchInput?.SetTextWithoutNotify("");
        Rows.Clear();
        scroller?.GameObject.SetActive(false);
        if (searchCountText != null) searchCountText.Text = "";
    }

    /// <summary>The end-of-edit search: blank closes the window; otherwise the results replace the list.</summary>
    protected void Search(string input)
    {
        var text = (input ?? "").Trim();
        if (text.Length == 0)
        {
            GoBack();
            return;
        }
        emptyState?.SetActive(false);
        Rows.Clear();
        TeamUi.Spinner(SpinnerBlocks);
        Ask(text, ++_search);
    }

    /// <summary>
    /// The reply of search <paramref name="search"/>, which found <paramref name="found"/> results; <paramref name="rows"/>
    /// is read only when the reply is the latest search's and found something.
    /// </summary>
    protected void ShowResults(int search, int found, IEnumerable<TRow> rows)
    {
        TeamUi.HideSpinner();
        // The spinner does not hold the field: a later search owns the list.
        if (search != _search) return;
        if (found == 0)
        {
            ResetView();
            emptyState?.SetActive(true);
            return;
        }
        Rows.Clear();
        Rows.AddRange(rows);
        scroller?.GameObject.SetActive(true);
        scroller?.Reload(0);
        if (searchCountText != null) searchCountText.Text = TeamUi.ResultLine(found);
    }

    public sealed override RectTransform GetCellView(RecyclingList list, int dataIndex)
    {
        var view = list.Dequeue(RowTemplate);
        view.GameObject.Name = TeamUi.CellName(dataIndex);
        Bind(view, Rows[dataIndex]);
        return view;
    }
}
