/*
 * Builds small UI trees in a UiFixture and checks where the vertical, horizontal and grid layout
 * groups and the content size fitter put their rectangles. Each test creates nodes through
 * Widgets, sets the group's properties, then calls ui.Host.Step() to run a frame before it reads
 * WindowRect or PreferredHeight. Expected rectangles are in window coordinates, with y growing
 * downwards, and go through RectLayoutTests.AssertRect. EndOfFrameProbe reads a size from inside a
 * frame, before Step returns.
 */
using System.Collections;
using System.Numerics;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.Tests.Ui;

[Collection(ProcessStateCollection.Name)]
public class LayoutGroupTests
{
    /// <summary>
    /// A flexible value left at -1 claims no share of surplus height: in the first test A stays at
    /// 100 while B and C grow.
    /// </summary>
    private static RectTransform Child(GameObject parent, string name, float preferredHeight, float preferredWidth = -1, float flexible = -1)
    {
        var rt = Widgets.Node(parent, name);
        var e = rt.GameObject.AddComponent<LayoutElement>();
        e.PreferredHeight = preferredHeight;
        e.PreferredWidth = preferredWidth;
        e.FlexibleHeight = flexible;
        return rt;
    }

    [Fact]
    public void AVerticalGroupStacksWithPaddingSpacingAndSharesSurplusByFlexibleSize()
    {
        using var ui = new UiFixture();
        var group = Widgets.Node(ui.Root, "Group").PinAt(0, 1).Sized(200, 500);
        var layout = group.GameObject.AddComponent<VerticalLayoutGroup>();
        layout.Padding = new Padding(10, 10, 20, 0);
        layout.Spacing = 5;
        // Off, so the surplus goes by FlexibleHeight alone.
        layout.ChildForceExpandHeight = false;
        var a = Child(group.GameObject, "A", 100);
        var b = Child(group.GameObject, "B", 50, flexible: 1);
        var c = Child(group.GameObject, "C", 50, flexible: 3);
        ui.Host.Step();
        // Surplus = 500 - (20 + 200 + 10) = 270, shared 1:3.
        RectLayoutTests.AssertRect(new Rect(10, 20, 180, 100), a.WindowRect);
        RectLayoutTests.AssertRect(new Rect(10, 125, 180, 50 + 67.5f), b.WindowRect);
        // C ends at 247.5 + 252.5 = 500, the group's bottom edge, because the bottom padding is 0.
        RectLayoutTests.AssertRect(new Rect(10, 125 + 117.5f + 5, 180, 50 + 202.5f), c.WindowRect);
    }

    [Fact]
    public void ChildAlignmentPlacesUncontrolledChildrenAndHorizontalGroupsRunLeftToRight()
    {
        using var ui = new UiFixture();
        var group = Widgets.Node(ui.Root, "Row").PinAt(0, 1).Sized(400, 100);
        var layout = group.GameObject.AddComponent<HorizontalLayoutGroup>();
        // With control and forced expansion off, the children keep the sizes set by Sized and the
        // group only positions them.
        layout.ChildControlWidth = layout.ChildControlHeight = false;
        layout.ChildForceExpandWidth = layout.ChildForceExpandHeight = false;
        layout.ChildAlignment = Alignment.MiddleRight;
        layout.Spacing = 10;
        var a = Widgets.Node(group.GameObject, "A").Sized(50, 40);
        var b = Widgets.Node(group.GameObject, "B").Sized(60, 20);
        ui.Host.Step();
        // The row is 50 + 10 + 60 = 120 wide, so right alignment starts it at 400 - 120 = 280.
        // Each child is centred on its own height: (100 - 40) / 2 = 30 for A and (100 - 20) / 2 =
        // 40 for B.
        RectLayoutTests.AssertRect(new Rect(280, 30, 50, 40), a.WindowRect);
        RectLayoutTests.AssertRect(new Rect(340, 40, 60, 20), b.WindowRect);
    }

    [Fact]
    public void AGridFillsRowsFromTheStartCorner()
    {
        using var ui = new UiFixture();
        // A width of 330 holds three columns (3 * 100 + 2 * 10 = 320); a fourth would need 430.
        // Cell 4 therefore lands in the second row, second column.
        var grid = Widgets.Node(ui.Root, "Grid").PinAt(0, 1).Sized(330, 400);
        var layout = grid.GameObject.AddComponent<GridLayoutGroup>();
        layout.CellSize = new Vector2(100, 50);
        layout.Spacing = new Vector2(10, 10);
        var cells = Enumerable.Range(0, 5).Select(i => Widgets.Node(grid.GameObject, "C" + i)).ToList();
        ui.Host.Step();
        RectLayoutTests.AssertRect(new Rect(0, 0, 100, 50), cells[0].WindowRect);
        RectLayoutTests.AssertRect(new Rect(220, 0, 100, 50), cells[2].WindowRect);
        RectLayoutTests.AssertRect(new Rect(110, 60, 100, 50), cells[4].WindowRect);
        // Two rows and one gap give 2 * 50 + 10 = 110, whatever the grid's own height of 400.
        Assert.Equal(110, layout.PreferredHeight, 2);
    }

    [Fact]
    public void AFitterSizesToTheTextAndTheNewSizeIsKnownAtTheEndOfTheFrame()
    {
        using var ui = new UiFixture();
        var label = Widgets.Label(ui.Root, "Toast", "short", 36);
        var fitter = label.GameObject.AddComponent<ContentSizeFitter>();
        fitter.HorizontalFit = FitMode.PreferredSize;
        fitter.VerticalFit = FitMode.PreferredSize;
        ui.Host.Step();
        var shortWidth = label.RectTransform.Width;
        var probe = ui.Root.AddComponent<EndOfFrameProbe>();
        // Must be set before the next Step, because Run uses Label as soon as Start launches it.
        probe.Label = label;
        ui.Host.Step();
        // A width still waiting for layout would equal shortWidth and fail here.
        Assert.True(probe.WidthAtEndOfFrame > shortWidth * 3, $"{probe.WidthAtEndOfFrame} vs {shortWidth}");
        Assert.Equal(label.PreferredHeight, label.RectTransform.Height, 2);
    }

    [Fact]
    public void IgnoredAndInactiveChildrenAreLeftOut()
    {
        using var ui = new UiFixture();
        var group = Widgets.Node(ui.Root, "Group").PinAt(0, 1).Sized(100, 300);
        var layout = group.GameObject.AddComponent<VerticalLayoutGroup>();
        layout.ChildForceExpandHeight = false;
        Child(group.GameObject, "Hidden", 100).GameObject.SetActive(false);
        var free = Child(group.GameObject, "Free", 100);
        free.GetComponent<LayoutElement>()!.IgnoreLayout = true;
        free.Sized(10, 10);
        var kept = Child(group.GameObject, "Kept", 40);
        ui.Host.Step();
        // If Hidden or Free took a slot, Kept would start at y = 100 or lower.
        RectLayoutTests.AssertRect(new Rect(0, 0, 100, 40), kept.WindowRect);
        Assert.Equal(40, layout.PreferredHeight, 2);
        // An ignored child also keeps its own width, where Kept is stretched to the group's 100.
        Assert.Equal(10, free.Width, 2);
    }

    private sealed class EndOfFrameProbe : Component
    {
        public Label? Label;
        public float WidthAtEndOfFrame;

        protected override void Start() => StartCoroutine(Run());

        /// <summary>
        /// Changes the text during the frame and resumes at its end, so the width it stores is
        /// right only if layout ran in between.
        /// </summary>
        private IEnumerator Run()
        {
            Label!.Text = "a much much longer toast text";
            yield return WaitForEndOfFrame.Instance;
            WidthAtEndOfFrame = Label.RectTransform.Width;
        }
    }
}
