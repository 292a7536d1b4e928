using System.Numerics;
using TenvoraZuvo.Platform.Ui;
using TenvoraZuvo.Tests.Ui;

namespace TenvoraZuvo.Tests.Chat.Screens;

[Collection(ProcessStateCollection.Name)]
public class CustomScrollRectTests
{
    [Fact]
    public void AnEmptySourceRealisesNothing()
    {
        using var rig = new ScrollListRig();
        rig.Start();
        Assert.Empty(rig.List.VisibleObjects);
        Assert.Equal(0, rig.List.ContentSize);
        Assert.False(rig.List.UpdateScrollItems());
    }

    [Fact]
    public void AShortListSitsAtTheTopWithItsSizesAndSpacings()
    {
        using var rig = new ScrollListRig();
        rig.Sizes.AddRange([50, 60, 70]);
        rig.Start();
        Assert.Equal([0, 1, 2], rig.Realised().Select(r => r.Index));
        Assert.Equal(0, rig.ViewTop);
        Assert.Equal(180 + 2 * 10, rig.List.ContentSize, 3);
        Assert.Equal([0f, 60f, 130f], rig.Realised().Select(r => r.Pos));
    }

    [Fact]
    public void GoingToTheLastItemPutsItsBottomOnTheViewportsBottom()
    {
        using var rig = new ScrollListRig();
        for (var i = 0; i < 200; i++) rig.Sizes.Add(40 + i % 3 * 20);
        rig.Start();
        rig.List.GoToScrollItem(199);
        var last = rig.Realised()[^1];
        Assert.Equal(199, last.Index);
        Assert.Equal(400, last.Pos + last.Size - rig.ViewTop, 2);
        Assert.True(rig.ViewTop > 1000, "estimated room above the realised items");
        Assert.Equal(rig.List.ContentSize, last.Pos + last.Size, 2);
    }

    [Fact]
    public void ScrollingUpOverUnmeasuredItemsCorrectsTheLengthWithoutMovingTheScreen()
    {
        using var rig = new ScrollListRig();
        for (var i = 0; i < 100; i++) rig.Sizes.Add(50);
        rig.Start();
        rig.List.GoToScrollItem(99);
        var avg = rig.List.ScrollInfo.SavedAvgSize;
        Assert.Equal(50, avg, 3);
        var first = rig.Realised()[0].Index;
        for (var i = 0; i < first; i++) rig.Sizes[i] = 80;
        var before = rig.List.ContentSize;
        var watched = rig.Realised()[0].Index;
        var screenBefore = rig.OnScreen(watched);
        rig.List.ContentPosition = rig.List.ContentPosition + 100;
        rig.List.UpdateScrollItems();
        var added = rig.Realised().Count(r => r.Index < watched);
        Assert.True(added >= 1);
        Assert.Equal(before + added * (80 - avg + 10), rig.List.ContentSize, 2);
        Assert.Equal(screenBefore + 100, rig.OnScreen(watched), 2);
    }

    [Theory]
    [InlineData(5000f)]
    [InlineData(1e9f)]
    [InlineData(-1e9f)]
    public void AFlingPastTheRealisedRangeJumpsToTheEstimatedIndex(float move)
    {
        using var rig = new ScrollListRig();
        for (var i = 0; i < 1000; i++) rig.Sizes.Add(50);
        rig.Start();
        rig.List.GoToScrollItem(300);
        var binds = rig.Binds;
        var before = rig.Realised();
        var last = before[^1].Index;
        var lastEnd = before[^1].Pos + 50;
        var top = move > 0 ? lastEnd + move : before[0].Pos + move;
        rig.List.ContentPosition = -top;
        rig.List.UpdateScrollItems();
        var realised = rig.Realised().Select(r => r.Index).ToList();
        var expected = move < 0 ? 0 : (int)Math.Min(last + Math.Ceiling(move / 50.0), 999);
        if (expected == 999) Assert.Equal(999, realised.Max());
        else Assert.Equal(expected, realised.Min());
        Assert.True(rig.Binds - binds < 40, "one rebuild around the target, not every item between");
    }

    [Fact]
    public void TiesCountTheSmallerIndexFirstAndTheLargerLast()
    {
        using var rig = new ScrollListRig(spacing: 0);
        rig.Sizes.AddRange([0, 0, 50, 0, 0]);
        rig.Start();
        var realised = rig.Realised();
        Assert.Equal(5, realised.Count);
        Assert.Equal(0, realised[0].Pos);
        Assert.Equal(0, realised[1].Pos);
        Assert.Equal(50, realised[4].Pos);
        Assert.False(rig.List.UpdateScrollItems());
    }

    [Theory]
    [InlineData(new float[] { 40, 120, 200 }, true)]
    [InlineData(new float[] { 40, 200, 100 }, true)]
    [InlineData(new float[] { 40, 100, 60 }, false)]
    public void APullAtTheTopRaisesOnceWhenTheFingerLifts(float[] downs, bool raised)
    {
        using var rig = new ScrollListRig();
        for (var i = 0; i < 30; i++) rig.Sizes.Add(50);
        rig.Start();
        rig.Ui.Host.Step(2);
        var count = 0;
        rig.List.onPullToRefresh.AddListener(() => count++);
        var host = rig.Ui.Host;
        host.Input.PointerDown(new Vector2(150, 20));
        host.Step();
        foreach (var d in downs)
        {
            for (var k = 1; k <= 4; k++)
            {
                host.Input.MoveTo(new Vector2(150, 20 + d * k / 4f));
                host.Step();
            }
        }
        Assert.Equal(0, count);
        host.Input.PointerUp();
        host.Step(3);
        Assert.Equal(raised ? 1 : 0, count);
    }

    [Fact]
    public void AWidthChangeRefreshesOnceOnTheNextFrameAndAHeightChangeDoesNot()
    {
        using var rig = new ScrollListRig();
        for (var i = 0; i < 30; i++) rig.Sizes.Add(50);
        rig.Start();
        rig.Ui.Host.Step(2);
        var binds = rig.Binds;
        var rect = rig.List.GameObject.GetOrAddRectTransform();
        rect.Sized(300, 500);
        rig.Ui.Host.Step(3);
        var afterHeight = rig.Binds - binds;
        Assert.True(afterHeight < 5, "a height change fills in items but does not refresh");
        binds = rig.Binds;
        rect.Sized(320, 500);
        // The layout pass of this frame sees the new width; the refresh runs in the following frame.
        rig.Ui.Host.Step(2);
        var once = rig.Binds - binds;
        rig.Ui.Host.Step(3);
        Assert.True(once >= rig.List.VisibleObjects.Count, $"the width change rebound the realised items ({once})");
        Assert.Equal(once, rig.Binds - binds);
    }

    [Fact]
    public void ARefreshDuringADragLetsTheDragGoOnFromTheShiftedContent()
    {
        using var rig = new ScrollListRig();
        for (var i = 0; i < 100; i++) rig.Sizes.Add(50);
        rig.Start();
        rig.List.GoToScrollItem(50);
        rig.Ui.Host.Step(2);
        var host = rig.Ui.Host;
        host.Input.PointerDown(new Vector2(150, 300));
        host.Step();
        for (var k = 1; k <= 5; k++)
        {
            host.Input.MoveTo(new Vector2(150, 300 - k * 10));
            host.Step();
        }
        Assert.True(rig.List.IsDragging);
        var item = rig.Realised()[2].Index;
        var screen = rig.OnScreen(item);
        rig.List.RefreshContent();
        Assert.True(rig.List.IsDragging);
        Assert.Equal(screen, rig.OnScreen(item), 2);
        host.Input.MoveTo(new Vector2(150, 200));
        host.Step();
        Assert.Equal(screen - 50, rig.OnScreen(item), 2);
        host.Input.PointerUp();
        host.Step();
        Assert.False(rig.List.IsDragging);
    }

    [Fact]
    public void ATallViewportOverTinyItemsRealisesThemAllWithoutDeepRecursion()
    {
        using var rig = new ScrollListRig(viewportHeight: 10000, spacing: 0);
        for (var i = 0; i < 12000; i++) rig.Sizes.Add(1);
        rig.Start();
        Assert.InRange(rig.List.VisibleObjects.Count, 10000, 10002);
    }

    [Fact]
    public void ASeededScriptKeepsTheViewportCoveredWithoutGapsOrOverlaps()
    {
        using var rig = new ScrollListRig();
        var random = new Random(1234);
        for (var i = 0; i < 40; i++) rig.Sizes.Add(random.Next(20, 160));
        rig.Types = i => i % 3 == 0 ? 1 : 0;
        rig.Start();
        var host = rig.Ui.Host;
        for (var step = 0; step < 120; step++)
        {
            switch (random.Next(6))
            {
                case 0:
                    for (var k = random.Next(1, 20); k > 0; k--) rig.Sizes.Add(random.Next(20, 160));
                    rig.List.RefreshContent();
                    break;
                case 1:
                    rig.List.GoToScrollItem(random.Next(rig.Sizes.Count));
                    break;
                case 2:
                    var from = new Vector2(150, random.Next(50, 350));
                    UiTestKit.Drag(host, from, from + new Vector2(0, random.Next(-300, 300)), 4);
                    break;
                case 3:
                    host.Input.MoveTo(new Vector2(150, 200));
                    host.Input.Scroll(new Vector2(0, random.Next(-4, 5)));
                    host.Step(2);
                    break;
                case 4:
                    rig.List.ContentPosition = -random.Next(0, (int)Math.Max(1, rig.List.ContentSize));
                    rig.List.UpdateScrollItems();
                    break;
                default:
                    host.StepSeconds(0.5);
                    break;
            }
            AssertCovered(rig, step);
        }
        Assert.All(rig.AllViews, v => Assert.False(v.IsDestroyed));
        // The smallest item with its spacing is 30 units: no more views of a type than fill the viewport, and the edges.
        Assert.All(rig.Created.Values, n => Assert.True(n <= 400 / 30 + 4, $"{n} views of one type"));
    }

    // Items scrolled off the top (and, going back, off the bottom) are pooled and reused: a walk through 300 items makes
    // no more views than fill the viewport and the one partly shown at each edge.
    [Fact]
    public void ScrollingThroughALongListReusesTheViewsThatLeaveTheViewport()
    {
        using var rig = new ScrollListRig(viewportHeight: 400, spacing: 10);
        for (var i = 0; i < 300; i++) rig.Sizes.Add(40);
        rig.Start();
        int fitting = (int)Math.Ceiling(400f / 50) + 2;
        for (float y = 0; y < rig.List.ContentSize - 400; y += 35)
        {
            rig.List.ContentPosition = -y;
            rig.List.UpdateScrollItems();
            AssertCovered(rig, (int)y);
        }
        Assert.Contains(rig.Realised(), r => r.Index >= 290);
        for (float y = rig.List.ContentSize - 400; y > 0; y -= 35)
        {
            rig.List.ContentPosition = -y;
            rig.List.UpdateScrollItems();
        }
        Assert.InRange(rig.Created.GetValueOrDefault(0), 1, fitting);
    }

    private static void AssertCovered(ScrollListRig rig, int step)
    {
        var realised = rig.Realised();
        Assert.NotEmpty(realised);
        for (var i = 1; i < realised.Count; i++)
        {
            Assert.Equal(realised[i - 1].Index + 1, realised[i].Index);
            Assert.Equal(realised[i - 1].Pos + realised[i - 1].Size + 10, realised[i].Pos, 2);
            Assert.Equal(rig.Sizes[realised[i].Index], realised[i].Size);
        }
        var top = rig.ViewTop;
        var bottom = top + 400;
        var contentTop = Math.Max(top, 0);
        var contentBottom = Math.Min(bottom, rig.List.ContentSize);
        if (contentBottom <= contentTop) return;
        var firstTop = realised[0].Index == 0 ? 0 : realised[0].Pos - 10;
        var lastBottom = realised[^1].Index == rig.Sizes.Count - 1 ? float.MaxValue : realised[^1].Pos + realised[^1].Size + 10;
        Assert.True(firstTop <= contentTop + 0.01f, $"step {step}: gap above ({firstTop} > {contentTop})");
        Assert.True(lastBottom >= contentBottom - 0.01f, $"step {step}: gap below ({lastBottom} < {contentBottom})");
    }

    // sizes of the items; the item the list goes to; which realised items are drawn after the frame, by index
    [Theory]
    [InlineData(new float[] { 150, 150, 150, 150 }, 3, new[] { 2, 3 })]
    [InlineData(new float[] { 150, 150, 150, 150 }, 0, new[] { 0, 1 })]
    [InlineData(new float[] { 500, 150 }, 0, new[] { 0 })]
    public void AListThatShowsWholeItemsDrawsNoItemItsEdgeCutsUnlessItIsLongerThanTheViewport(float[] sizes, int goTo, int[] drawn)
    {
        using var rig = new ScrollListRig();
        rig.List.ShowsWholeItems = true;
        rig.Sizes.AddRange(sizes);
        rig.Start();
        rig.List.GoToScrollItem(goTo);
        rig.Ui.Host.Step();

        Assert.Equal(drawn, Drawn(rig));
        foreach (var view in rig.AllViews.Where(v => v.GetComponent<CanvasGroup>() is { Alpha: 0 }))
            Assert.False(view.GetComponent<CanvasGroup>()!.BlocksRaycasts);
    }

    [Fact]
    public void AnItemCutAtTheEdgeIsDrawnAgainOnceTheListMovesItWhole()
    {
        using var rig = new ScrollListRig();
        rig.List.ShowsWholeItems = true;
        rig.Sizes.AddRange([150, 150, 150, 150]);
        rig.Start();
        rig.List.GoToScrollItem(3);
        rig.Ui.Host.Step();
        Assert.Equal([2, 3], Drawn(rig));

        rig.List.GoToScrollItem(1);
        rig.Ui.Host.Step();
        Assert.Equal([1, 2], Drawn(rig));
    }

    private static List<int> Drawn(ScrollListRig rig) =>
        rig.List.VisibleObjects.Where(v => v.obj!.GetComponent<CanvasGroup>() is not { Alpha: 0 }).Select(v => v.index).Order().ToList();
}
