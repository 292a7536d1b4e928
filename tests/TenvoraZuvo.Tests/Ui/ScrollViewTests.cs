/*
 * Checks how a scroll view moves its content when dragged, wheeled or set from code. Setup builds
 * a 300 x 400 view on a headless host with rows of 100 each, so twenty rows give 2000 units of
 * content and 1600 of travel, the number behind most expected positions. Each test drives the view
 * through UiTestKit or the scripted input, then reads the content's AnchoredPosition.Y, which
 * grows from 0 at the top as the list scrolls down. Input takes effect only when the host steps,
 * so positions are read after stepping.
 */
using System.Numerics;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.Tests.Ui;

[Collection(ProcessStateCollection.Name)]
public class ScrollViewTests
{
    /// <summary>
    /// Returns a live fixture that the caller must dispose, which is why each test starts with
    /// "using var _ = ui". The frames stepped at the end lay out the rows, so content height and
    /// positions can be read at once.
    /// </summary>
    private static (UiFixture Ui, ScrollRect Scroll) Setup(ScrollMovementType movement, int rows = 20)
    {
        var ui = new UiFixture();
        var scroll = Widgets.ScrollView(ui.Root, "List", spacing: 0);
        scroll.Rect().PinAt(0, 1).At(0, 0).Sized(300, 400);
        scroll.MovementType = movement;
        for (var i = 0; i < rows; i++)
            Widgets.Image(scroll.Content!.GameObject, "Row" + i, Platform.Engine.Color.White).RectTransform.PreferSize(100);
        ui.Host.Step(2);
        return (ui, scroll);
    }

    [Fact]
    public void ContentGrowsWithItsRowsAndStartsAtTheTop()
    {
        var (ui, scroll) = Setup(ScrollMovementType.Clamped);
        using var _ = ui;
        Assert.Equal(2000, scroll.Content!.Height, 1);
        // The normalised position runs backwards to the offset: 1 is the top, 0 the bottom.
        Assert.Equal(1, scroll.VerticalNormalizedPosition, 3);
        Assert.Equal(0, scroll.Content.WindowRect.Y, 1);
    }

    [Fact]
    public void AClampedViewStopsAtBothEnds()
    {
        var (ui, scroll) = Setup(ScrollMovementType.Clamped);
        using var _ = ui;
        // Pulls down 250 units while already at the top; a clamped view must stay at 0.
        UiTestKit.Drag(ui.Host, new Vector2(150, 100), new Vector2(150, 350));
        Assert.Equal(0, scroll.Content!.AnchoredPosition.Y, 1);
        // Five upward drags of 380 offer 1900 units, more than the 1600 there are, so the view
        // must meet the lower end.
        UiTestKit.Drag(ui.Host, new Vector2(150, 390), new Vector2(150, 10));
        UiTestKit.Drag(ui.Host, new Vector2(150, 390), new Vector2(150, 10));
        UiTestKit.Drag(ui.Host, new Vector2(150, 390), new Vector2(150, 10));
        UiTestKit.Drag(ui.Host, new Vector2(150, 390), new Vector2(150, 10));
        UiTestKit.Drag(ui.Host, new Vector2(150, 390), new Vector2(150, 10));
        ui.Host.StepSeconds(2);
        Assert.Equal(1600, scroll.Content.AnchoredPosition.Y, 1);
        Assert.Equal(0, scroll.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void AnElasticViewSpringsBackAfterAPullPastTheTop()
    {
        var (ui, scroll) = Setup(ScrollMovementType.Elastic);
        using var _ = ui;
        ui.Host.Input.PointerDown(new Vector2(150, 100));
        for (var i = 1; i <= 6; i++) ui.Host.Input.MoveTo(new Vector2(150, 100 + i * 40));
        // One frame for the press and one for each of the six moves. The pointer is still down, so
        // the pull is read before any spring back.
        ui.Host.Step(7);
        var pulled = scroll.Content!.AnchoredPosition.Y;
        // The pointer went 240 units past the top; the content must follow, but by less than that.
        Assert.True(pulled < -10 && pulled > -240, $"pulled to {pulled}");
        ui.Host.Input.PointerUp();
        ui.Host.StepSeconds(2);
        Assert.Equal(0, scroll.Content.AnchoredPosition.Y, 0);
    }

    [Fact]
    public void TheWheelScrollsAndRaisesValueChanged()
    {
        var (ui, scroll) = Setup(ScrollMovementType.Elastic);
        using var _ = ui;
        var values = new List<Vector2>();
        scroll.OnValueChanged.AddListener(values.Add);
        UiTestKit.Scroll(ui.Host, scroll.GameObject, -2);
        // A negative wheel value scrolls down: -2 gives an offset of plus twice the sensitivity.
        Assert.Equal(2 * scroll.ScrollSensitivity, scroll.Content!.AnchoredPosition.Y, 1);
        Assert.NotEmpty(values);
        // A turn far beyond the top must rest at 0 within the frames Scroll steps, even in an
        // elastic view.
        UiTestKit.Scroll(ui.Host, scroll.GameObject, 50);
        Assert.Equal(0, scroll.Content.AnchoredPosition.Y, 1);
    }

    [Fact]
    public void SettingTheNormalisedPositionMovesTheContent()
    {
        var (ui, scroll) = Setup(ScrollMovementType.Clamped);
        using var _ = ui;
        scroll.VerticalNormalizedPosition = 0.5f;
        // Half of the 1600 units of travel, not half of the 2000 units of content.
        Assert.Equal(800, scroll.Content!.AnchoredPosition.Y, 1);
        Assert.Equal(0.5f, scroll.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void ADragThatStartsOnAButtonScrollsAndDoesNotClickIt()
    {
        var (ui, scroll) = Setup(ScrollMovementType.Clamped);
        using var _ = ui;
        var button = Widgets.Button(scroll.Content!.GameObject, "Btn", "row");
        button.Rect().PreferSize(100);
        button.GameObject.SetAsFirstSibling();
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        // The new row needs a layout pass before the pointer can meet it in its place.
        ui.Host.Step();
        UiTestKit.Drag(ui.Host, new Vector2(150, 300), new Vector2(150, 50));
        Assert.Equal(0, clicks);
        Assert.True(scroll.Content.AnchoredPosition.Y > 100);
    }
}
