/*
 * Drives a RecyclingList through reloads, padding changes and scrolling, and checks which rows
 * have views and where they sit. Rows is the data source: it names each view after its data index,
 * so a test can tell from the names whether a reused view was bound again. Setup builds a list 400
 * high with rows of 100, so four rows fill it. Tests scroll by setting the content's
 * AnchoredPosition and then calling Refresh, which updates VisibleViews without a frame.
 */
using System.Numerics;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.Tests.Ui;

/// <summary>The recycling list: views only for the rows in sight plus one each side, reused from a pool per template.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class RecyclingListTests
{
    private sealed class Rows(int count, bool twoKinds = false) : IRecyclingListSource
    {
        /// <summary>
        /// Settable so that a test can change the data under a live list; the list is then told by
        /// a reload.
        /// </summary>
        public int Count { get; set; } = count;

        public int GetNumberOfCells(RecyclingList list) => Count;

        public float GetCellSize(RecyclingList list) => 100;

        public RectTransform GetCellView(RecyclingList list, int dataIndex)
        {
            var view = list.Dequeue(twoKinds && dataIndex % 2 == 1 ? "odd" : "even");
            // Set on every call, because a dequeued view may still carry the name of the row it
            // showed before.
            view.GameObject.Name = "Cell " + dataIndex;
            return view;
        }
    }

    /// <summary>
    /// The caller owns the returned fixture and must dispose it, hence the "using var _ = ui" in
    /// the tests.
    /// </summary>
    private static (UiFixture Ui, RecyclingList List) Setup(Rows rows)
    {
        var ui = new UiFixture();
        var list = RecyclingList.Create(ui.Root, "List");
        list.GetComponent<RectTransform>()!.PinAt(0, 1).At(0, 0).Sized(300, 400);
        // Both names must be registered before a reload, since GetCellView dequeues by them.
        list.RegisterTemplate("even", parent => Widgets.Node(parent, "Even"));
        list.RegisterTemplate("odd", parent => Widgets.Node(parent, "Odd"));
        list.Delegate = rows;
        ui.Host.Step(2);
        list.Reload(0);
        ui.Host.Step();
        return (ui, list);
    }

    /// <summary>
    /// Follows the enumeration order of VisibleViews; tests that look at the first or last name
    /// rely on it running by ascending index.
    /// </summary>
    private static string[] Names(RecyclingList list) => list.VisibleViews.Values.Select(v => v.GameObject.Name).ToArray();

    [Fact]
    public void TheBottomPaddingLengthensTheContentSoTheLastRowCanScrollClearOfIt()
    {
        var (ui, list) = Setup(new Rows(10));
        using var _ = ui;
        list.BottomPadding = 145;
        // 10 rows * 100 + 145. The content grows as soon as the padding is set, before a reload.
        Assert.Equal(1145, list.Scroll!.Content!.SizeDelta.Y);
        list.Reload(1);
        ui.Host.Step();
        Assert.Equal(1145, list.Scroll.Content.SizeDelta.Y);
        Assert.Contains("Cell 9", Names(list));

        // A negative padding is held at 0, so the content returns to the bare 1000.
        list.BottomPadding = -5;
        Assert.Equal((0f, 1000f), (list.BottomPadding, list.Scroll.Content.SizeDelta.Y));
    }

    [Fact]
    public void ScrollingAThousandRowsKeepsOnlyTheVisibleRowsAndTwoMore()
    {
        var (ui, list) = Setup(new Rows(1000));
        using var _ = ui;
        // Rows 0 to 3 fill the viewport; 4 and 5 wait below its bottom edge.
        Assert.Equal(["Cell 0", "Cell 1", "Cell 2", "Cell 3", "Cell 4", "Cell 5"], Names(list));

        for (int step = 0; step < 300; step++)
        {
            // 99,600 is the furthest scroll, 1000 * 100 - 400. Steps of 333 jump over three rows
            // at a time and mostly stop partway through a row.
            list.Scroll!.Content!.AnchoredPosition = new Vector2(0, step * 333f % 99_600);
            list.Refresh();
            // A viewport that starts partway through a row touches five rows, and one spare on
            // each side makes seven.
            Assert.True(list.VisibleViews.Count <= 4 + 2 + 1, "views " + list.VisibleViews.Count);
            foreach (var (index, view) in list.VisibleViews) Assert.Equal("Cell " + index, view.GameObject.Name);
        }
        // Counts views over the whole run, so it fails if scrolling makes new views instead of
        // reusing pooled ones.
        Assert.True(list.CreatedViews <= 8, "created " + list.CreatedViews);
        ui.Host.Step();
        var row = list.VisibleViews.First();
        // The list sits at the window's top, so a row's y is its content offset less the scroll;
        // it is negative for a row above the viewport.
        Assert.Equal(row.Key * 100 - list.Scroll!.Content!.AnchoredPosition.Y, row.Value.WindowRect.Y, 1);
    }

    [Fact]
    public void ContentPaddingSitsAboveTheFirstRowAndBelowTheLast()
    {
        var (ui, list) = Setup(new Rows(10));
        using var _ = ui;
        list.TopPadding = 150;
        list.BottomPadding = 50;

        list.Reload(0);

        Assert.Equal(150 + 1000 + 50, list.Scroll!.Content!.SizeDelta.Y, 1);
        // Anchored y points up, so rows further down have more negative positions: row 0 at -150,
        // row 1 at -250.
        Assert.Equal(-150, list.VisibleViews[0].AnchoredPosition.Y, 1);
        Assert.Equal(-250, list.VisibleViews[1].AnchoredPosition.Y, 1);
    }

    [Fact]
    public void AReloadGoesToThePositionAskedOrKeepsTheCurrentOne()
    {
        var rows = new Rows(50);
        var (ui, list) = Setup(rows);
        using var _ = ui;

        list.Reload(1);
        Assert.Equal("Cell 49", Names(list)[^1]);
        list.Reload(0);
        Assert.Equal("Cell 0", Names(list)[0]);
        list.Scroll!.Content!.AnchoredPosition = new Vector2(0, 1000);
        list.Refresh();
        rows.Count = 60;
        list.ReloadKeepingPosition();
        Assert.Equal(1000, list.Scroll.Content.AnchoredPosition.Y, 1);
        // At scroll 1000 row 10 is at the top, and row 9 is the spare above it.
        Assert.Equal("Cell 9", Names(list)[0]);
        // Three rows are only 300 high, less than the viewport, so the old offset of 1000 would
        // show nothing; all three rows must appear.
        rows.Count = 3;
        list.ReloadKeepingPosition();
        Assert.Equal(["Cell 0", "Cell 1", "Cell 2"], Names(list));
    }

    [Fact]
    public void TwoTemplatesShareOneListEachWithItsOwnPool()
    {
        var (ui, list) = Setup(new Rows(100, twoKinds: true));
        using var _ = ui;
        var madeBy = new Dictionary<RectTransform, string>();
        // Registering the names again swaps in factories that record which template made each
        // view. Views made during Setup are not in madeBy, so the loop skips them.
        list.RegisterTemplate("even", parent => { var n = Widgets.Node(parent, "Even"); madeBy[n] = "even"; return n; });
        list.RegisterTemplate("odd", parent => { var n = Widgets.Node(parent, "Odd"); madeBy[n] = "odd"; return n; });
        list.Reload(0);

        for (int step = 0; step < 50; step++)
        {
            list.Scroll!.Content!.AnchoredPosition = new Vector2(0, step * 170f);
            list.Refresh();
            foreach (var (index, view) in list.VisibleViews)
                if (madeBy.TryGetValue(view, out var kind)) Assert.Equal(index % 2 == 1 ? "odd" : "even", kind);
        }
        // Shows that both new factories ran, so the check in the loop had views of each kind to
        // look at.
        Assert.Contains("odd", madeBy.Values);
        Assert.Contains("even", madeBy.Values);
    }
}
