using System.Numerics;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.Tests.Ui;

[Collection(ProcessStateCollection.Name)]
public class HitTestTests
{
    private static Image Box(GameObject parent, string name, float x, float y, float w = 100, float h = 100)
    {
        var image = Widgets.Image(parent, name, Color.White);
        image.RectTransform.PinAt(0, 1).At(x, -y).Sized(w, h);
        return image;
    }

    [Fact]
    public void TheTopmostTargetInDrawOrderIsHit()
    {
        using var ui = new UiFixture();
        var below = Box(ui.Root, "Below", 0, 0, 200, 200);
        var above = Box(ui.Root, "Above", 50, 50);
        var nested = Box(below.GameObject, "NestedInBelow", 60, 60, 20, 20);
        Assert.Same(above, EventSystem.Raycast(new Vector2(70, 70)));
        Assert.Same(below, EventSystem.Raycast(new Vector2(10, 10)));
        above.GameObject.SetAsFirstSibling();
        Assert.Same(nested, EventSystem.Raycast(new Vector2(70, 70)));
        Assert.Null(EventSystem.Raycast(new Vector2(300, 300)));
    }

    [Fact]
    public void InactiveObjectsAndNonTargetsAreSkipped()
    {
        using var ui = new UiFixture();
        var below = Box(ui.Root, "Below", 0, 0);
        var hidden = Box(ui.Root, "Hidden", 0, 0);
        var decoration = Box(ui.Root, "Decoration", 0, 0);
        decoration.RaycastTarget = false;
        hidden.GameObject.SetActive(false);
        Assert.Same(below, EventSystem.Raycast(new Vector2(50, 50)));
    }

    [Fact]
    public void ACanvasGroupThatDoesNotBlockRaycastsLetsHitsThrough()
    {
        using var ui = new UiFixture();
        var below = Box(ui.Root, "Below", 0, 0);
        var overlay = Widgets.Panel(ui.Root, "Overlay");
        var over = Box(overlay.GameObject, "Over", 0, 0);
        var group = overlay.GameObject.AddComponent<CanvasGroup>();
        group.Alpha = 0;
        Assert.Same(over, EventSystem.Raycast(new Vector2(50, 50)));
        group.BlocksRaycasts = false;
        Assert.Same(below, EventSystem.Raycast(new Vector2(50, 50)));
    }

    [Fact]
    public void ASwitchedOffRaycasterStopsEveryPointerEvent()
    {
        using var ui = new UiFixture();
        var button = Widgets.Button(ui.Root, "Button", "Go");
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        ui.Root.GetComponent<GraphicRaycaster>()!.Enabled = false;
        UiTestKit.Click(ui.Host, button.GameObject);
        Assert.Null(EventSystem.Raycast(UiTestKit.CenterOf(button.GameObject)));
        Assert.Equal(0, clicks);
        ui.Root.GetComponent<GraphicRaycaster>()!.Enabled = true;
        UiTestKit.Click(ui.Host, button.GameObject);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void AFullScreenBlockerSwallowsTouchesMeantForWhatIsBehindIt()
    {
        using var ui = new UiFixture();
        var button = Widgets.Button(ui.Root, "Button", "Go");
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        var blocker = Widgets.Blocker(ui.Root);
        UiTestKit.Click(ui.Host, button.GameObject);
        Assert.Equal(0, clicks);
        blocker.GameObject.SetActive(false);
        UiTestKit.Click(ui.Host, button.GameObject);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void AMaskKeepsHitsInsideItsRectangle()
    {
        using var ui = new UiFixture();
        var view = Widgets.Node(ui.Root, "View").PinAt(0, 1).At(0, 0).Sized(100, 100);
        view.GameObject.AddComponent<RectMask>();
        var inside = Box(view.GameObject, "Wide", 0, 0, 300, 50);
        inside.RectTransform.PinAt(0, 1).At(0, 0);
        Assert.Same(inside, EventSystem.Raycast(new Vector2(50, 20)));
        Assert.Null(EventSystem.Raycast(new Vector2(200, 20)));
    }

    [Fact]
    public void ALaterRootCanvasIsOnTop()
    {
        using var ui = new UiFixture();
        Box(ui.Root, "First", 0, 0);
        var second = Widgets.Canvas("Second");
        second.GetComponent<CanvasScaler>()!.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        var top = Box(second.GameObject, "Top", 0, 0);
        Assert.Same(top, EventSystem.Raycast(new Vector2(50, 50)));
    }
}
