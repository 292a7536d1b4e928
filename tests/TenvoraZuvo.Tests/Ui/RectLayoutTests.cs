/*
 * Checks how RectTransform turns anchors, pivot, offsets, scale and rotation into window
 * rectangles, and how CanvasScaler picks its scale. Anchors and anchored positions have y pointing
 * up, while WindowRect has y pointing down from the window's top, so expected values flip between
 * the two. Tests that only set RectTransform properties read WindowRect straight away; those with
 * a layout group or a scaled canvas call Step first. AssertRect is the shared comparison, also
 * used by LayoutGroupTests.
 */
using System.Numerics;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.Tests.Ui;

/// <summary>
/// xUnit runs classes of one collection one after another. That matters here because
/// EngineRuntime.SetScreenSize changes static state that a parallel test could see.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public class RectLayoutTests
{
    // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta -> window rect in a 450 x 800 window at scale 1.
    public static TheoryData<float[], Rect> Cases => new()
    {
        { [0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 100, 50], new Rect(175, 375, 100, 50) },
        { [0, 1, 0, 1, 0, 1, 10, -20, 100, 50], new Rect(10, 20, 100, 50) },
        { [1, 0, 1, 0, 1, 0, -5, 5, 100, 50], new Rect(345, 745, 100, 50) },
        { [0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 0, 0, 100, 50], new Rect(225, 350, 100, 50) },
        { [0, 0.5f, 1, 0.5f, 0.5f, 0.5f, 0, 0, -40, 60], new Rect(20, 370, 410, 60) },
        { [0, 0, 1, 1, 0.5f, 0.5f, 0, 0, 0, 0], new Rect(0, 0, 450, 800) },
        { [0, 0, 1, 1, 0, 0, 10, 20, -30, -40], new Rect(10, 20, 420, 760) },
        { [0.25f, 0.25f, 0.75f, 0.75f, 0.5f, 0.5f, 0, 100, 0, 0], new Rect(112.5f, 100, 225, 400) },
    };

    /// <summary>
    /// Worked case with anchors (0,0) to (1,1), pivot (0,0), position (10,20) and size delta
    /// (-30,-40): the size is 450 - 30 = 420 by 800 - 40 = 760, the left edge is 10, and the bottom
    /// edge sits 20 above the window's bottom, so the top is 800 - 20 - 760 = 20.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void AnchorsAndPivotsPlaceTheRectangle(float[] v, Rect expected)
    {
        using var ui = new UiFixture();
        var rt = Widgets.Node(ui.Root, "Box");
        rt.AnchorMin = new Vector2(v[0], v[1]);
        rt.AnchorMax = new Vector2(v[2], v[3]);
        rt.Pivot = new Vector2(v[4], v[5]);
        rt.AnchoredPosition = new Vector2(v[6], v[7]);
        rt.SizeDelta = new Vector2(v[8], v[9]);
        // Read without a Step, so the rectangle must follow the properties directly and not wait
        // for a frame.
        AssertRect(expected, rt.WindowRect);
    }

    [Fact]
    public void OffsetsSetEdgesAndKeepTheOtherCorner()
    {
        using var ui = new UiFixture();
        // Stretch takes left, right, top and bottom insets: the width is 450 - 10 - 20 = 420 and
        // the height 800 - 30 - 40 = 730.
        var rt = Widgets.Node(ui.Root, "Box").Stretch(10, 20, 30, 40);
        AssertRect(new Rect(10, 30, 420, 730), rt.WindowRect);
        // Only the left edge moves, from 10 to 50; the right edge stays at 430, which leaves a
        // width of 380.
        rt.OffsetMin = new Vector2(50, 40);
        AssertRect(new Rect(50, 30, 380, 730), rt.WindowRect);
        Assert.Equal(new Vector2(-20, -30), rt.OffsetMax);
    }

    [Fact]
    public void AScreenResizeReLaysAStretchedPanelAndTheGroupInsideIt()
    {
        using var ui = new UiFixture();
        var panel = Widgets.Node(ui.Root, "Panel").Stretch(10, 20, 30, 40);
        panel.GameObject.AddComponent<HorizontalLayoutGroup>();
        var a = Widgets.Node(panel.GameObject, "A");
        var b = Widgets.Node(panel.GameObject, "B");
        ui.Host.Step();
        AssertRect(new Rect(10, 30, 420, 730), panel.WindowRect);
        AssertRect(new Rect(220, 30, 210, 730), b.WindowRect);

        EngineRuntime.SetScreenSize(800, 600);
        // The group places its children during a frame, so the new halves, (800 - 30) / 2 = 385,
        // are read after this Step.
        ui.Host.Step();

        AssertRect(new Rect(10, 30, 770, 530), panel.WindowRect);
        AssertRect(new Rect(10, 30, 385, 530), a.WindowRect);
        AssertRect(new Rect(395, 30, 385, 530), b.WindowRect);
    }

    [Fact]
    public void ScaleAndRotationActAboutThePivotAndCarryToChildren()
    {
        using var ui = new UiFixture();
        var parent = Widgets.Node(ui.Root, "Parent");
        parent.SizeDelta = new Vector2(100, 50);
        parent.LocalScale = new Vector3(2, 2, 1);
        var child = Widgets.Node(parent.GameObject, "Child").Stretch();
        // The node is centred on (225, 400), and doubling 100 x 50 about that point gives 200 x
        // 100 from (125, 350).
        AssertRect(new Rect(125, 350, 200, 100), parent.WindowRect);
        AssertRect(new Rect(125, 350, 200, 100), child.WindowRect);
        parent.RotationZ = 90;
        // WindowRect is the upright box around the turned shape, so width and height swap while
        // the centre stays at (225, 400).
        AssertRect(new Rect(175, 300, 100, 200), child.WindowRect);
        // Turned a quarter counter-clockwise, the local right edge points up on screen.
        var right = child.LocalToWindowPoint(new Vector2(child.LocalRect.XMax, 0));
        Assert.True(right.Y < 400 - 1, $"right edge at {right}");
    }

    [Fact]
    public void NestedRectanglesFollowTheirParentAndItsChanges()
    {
        using var ui = new UiFixture();
        var panel = Widgets.Node(ui.Root, "Panel").Stretch(50, 50, 100, 100);
        var child = Widgets.Node(panel.GameObject, "Child").PinAt(1, 1).At(-10, -10).Sized(40, 20);
        AssertRect(new Rect(350, 110, 40, 20), child.WindowRect);
        // Moves the panel's right edge to 450 - 100 = 350 and its top to 200. The child, pinned 10
        // inside that corner, follows to x = 350 - 10 - 40 = 300 and y = 210.
        panel.OffsetMax = new Vector2(-100, -200);
        AssertRect(new Rect(300, 210, 40, 20), child.WindowRect);
    }

    [Fact]
    public void AnchoringLeavesThePivotSoAnOffsetPlacesTheCentreAndATurnKeepsIt()
    {
        using var ui = new UiFixture();
        var panel = Widgets.Node(ui.Root, "Panel").Stretch(50, 50, 100, 100);
        // The panel's top-left is (50, 100), so both offsets point at (110, 140). AnchorAt leaves
        // the pivot central and puts the centre there; PinAt moves the pivot too and puts the
        // top-left corner there.
        var centred = Widgets.Node(panel.GameObject, "Centred").AnchorAt(0, 1).At(60, -40).Sized(40, 20);
        var pinned = Widgets.Node(panel.GameObject, "Pinned").PinAt(0, 1).At(60, -40).Sized(40, 20);
        AssertRect(new Rect(90, 130, 40, 20), centred.WindowRect);
        AssertRect(new Rect(110, 140, 40, 20), pinned.WindowRect);
        centred.RotationZ = 90;
        var centre = centred.WindowCenter;
        Assert.Equal(110, centre.X, 2);
        Assert.Equal(140, centre.Y, 2);
    }

    /// <summary>
    /// For a 540 x 960 window and a 1080 x 1080 reference the axis ratios are 0.5 and 0.889. Expand
    /// takes the smaller, Shrink the larger, and an even match their geometric mean, sqrt(0.5 *
    /// 0.889) = 0.6667, not the plain average of 0.694.
    /// </summary>
    [Theory]
    [InlineData(CanvasScaleMode.Expand, 1080, 1920, 0.5f)]
    [InlineData(CanvasScaleMode.Expand, 1080, 1080, 540f / 1080)]
    [InlineData(CanvasScaleMode.Shrink, 1080, 1080, 960f / 1080)]
    [InlineData(CanvasScaleMode.MatchWidthOrHeight, 1080, 1080, 0.6667f)]
    public void TheScalerMapsTheReferenceResolutionToTheWindow(CanvasScaleMode mode, float refW, float refH, float expected)
    {
        var scaler = new CanvasScalerProbe(mode, new Vector2(refW, refH));
        Assert.Equal(expected, scaler.Scale(540, 960), 3);
    }

    [Fact]
    public void AReferenceSizedBandFillsTheWindowWidth()
    {
        using var host = new Platform.Render.HeadlessHost();
        var canvas = Widgets.Canvas();
        var band = Widgets.Node(canvas.GameObject, "Band").PinAt(0, 1).Sized(1080, 100);
        host.Step();
        // The scale is about 0.4167, so the 1080-wide band covers all 450 pixels and its height of
        // 100 becomes about 41.67.
        Assert.Equal(450f / 1080f, canvas.ScaleFactor, 4);
        AssertRect(new Rect(0, 0, 450, 100 * 450f / 1080f), band.WindowRect);
    }

    private sealed class CanvasScalerProbe(CanvasScaleMode mode, Vector2 reference)
    {
        /// <summary>
        /// Passes the window size to ComputeScale directly, so the result does not depend on the
        /// host's own window or on a frame.
        /// </summary>
        public float Scale(int w, int h)
        {
            using var host = new Platform.Render.HeadlessHost();
            var go = new GameObject("c");
            var s = go.AddComponent<CanvasScaler>();
            s.ScaleMode = mode;
            s.ReferenceResolution = reference;
            s.MatchWidthOrHeight = 0.5f;
            return s.ComputeScale(w, h);
        }
    }

    /// <summary>
    /// Each component may differ by less than 0.01, which absorbs float rounding. A NaN fails too,
    /// since comparisons with it are false.
    /// </summary>
    internal static void AssertRect(Rect expected, Rect actual)
    {
        Assert.True(Math.Abs(expected.X - actual.X) < 0.01f && Math.Abs(expected.Y - actual.Y) < 0.01f
            && Math.Abs(expected.Width - actual.Width) < 0.01f && Math.Abs(expected.Height - actual.Height) < 0.01f,
            $"expected {expected}, got {actual}");
    }
}
