using TenvoraZuvo.App.UI.Framework;
using TenvoraZuvo.App.UI.Shell;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.App.Teams;

/// <summary>
/// A team window whose body is one list of equal rows: the window feeds its list from the moment it wakes (and again on
/// every showing, since the template sets the list after waking), and the back button and the back key leave it with
/// the button sound. Main thread only.
/// </summary>
public abstract class TeamListWindow<TProps> : AWindowController<TProps>, IRecyclingListSource
    where TProps : class, IWindowProperties
{
    public const float CellSize = 144;

    public UIButton? backButton;
    public RecyclingList? scroller;

    /// <summary>How many rows the list shows.</summary>
    protected abstract int RowCount { get; }

    protected override void Awake()
    {
        base.Awake();
        if (scroller != null) scroller.Delegate = this;
    }

    protected override void AddListeners()
    {
        base.AddListeners();
        if (scroller != null) scroller.Delegate ??= this;
        Listening.On(backButton?.onClick, OnBackClicked);
    }

    protected override void OnBackPressed()
    {
        base.OnBackPressed();
        GoBack();
    }

    private void OnBackClicked(string _) => GoBack();

    /// <summary>Leaves the window with the button sound.</summary>
    protected virtual void GoBack()
    {
        TeamUi.Click();
        UI_Close();
    }

    public int GetNumberOfCells(RecyclingList list) => RowCount;

    public float GetCellSize(RecyclingList list) => CellSize;

    public abstract RectTransform GetCellView(RecyclingList list, int dataIndex);
}
