/*
 * Sends simulated pointer input through the host to buttons and checks listener calls, tints and
 * logging. UiTestKit.Click covers a whole click, while the press test drives the pointer by hand
 * to stop in between. Each test has its own UiFixture and counts calls in a local variable.
 */
using System.Numerics;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.Tests.Ui;

[Collection(ProcessStateCollection.Name)]
public class ButtonClickTests
{
    [Fact]
    public void AListenerAddedTwiceRunsTwiceAndOneRemoveLeavesOneCopy()
    {
        using var ui = new UiFixture();
        var button = Widgets.Button(ui.Root, "Button", "Go");
        var calls = 0;
        void OnClick() => calls++;
        button.OnClick.AddListener(OnClick);
        button.OnClick.AddListener(OnClick);
        UiTestKit.Click(ui.Host, button.GameObject);
        Assert.Equal(2, calls);
        // Delegates compare by target and method, so this finds a match although the method group
        // is converted anew. One copy stays: 2 calls plus 1 makes 3.
        button.OnClick.RemoveListener(OnClick);
        UiTestKit.Click(ui.Host, button.GameObject);
        Assert.Equal(3, calls);
    }

    [Fact]
    public void AClickOnTheLabelReachesTheButtonAndAClickBesideItDoesNot()
    {
        using var ui = new UiFixture();
        var button = Widgets.Button(ui.Root, "Button", "Go");
        var calls = 0;
        button.OnClick.AddListener(() => calls++);
        UiTestKit.Click(ui.Host, UiTestKit.Find(ui.Root, "Button/Text"));
        // This point must lie outside the button, so a changed default placement could break the
        // test.
        UiTestKit.Click(ui.Host, new Vector2(5, 5));
        Assert.Equal(1, calls);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void ANonInteractableButtonOrGroupSuppressesTheClick(bool buttonOff, bool groupOff)
    {
        using var ui = new UiFixture();
        var panel = Widgets.Panel(ui.Root, "Panel");
        var group = panel.GameObject.AddComponent<CanvasGroup>();
        var button = Widgets.Button(panel.GameObject, "Button", "Go");
        var calls = 0;
        button.OnClick.AddListener(() => calls++);
        // Each row switches off either the button or its parent group; both must block the click
        // and show the disabled colour.
        button.Interactable = !buttonOff;
        group.Interactable = !groupOff;
        UiTestKit.Click(ui.Host, button.GameObject);
        Assert.Equal(0, calls);
        Assert.Equal(button.DisabledColor, button.TargetGraphic!.Tint);
    }

    [Fact]
    public void PressingTintsAndReleasingAwayDoesNotClick()
    {
        using var ui = new UiFixture();
        var button = Widgets.Button(ui.Root, "Button", "Go");
        var calls = 0;
        button.OnClick.AddListener(() => calls++);
        ui.Host.Input.PointerDown(UiTestKit.CenterOf(button.GameObject));
        // The tint is read after a step, once the press has been processed.
        ui.Host.Step();
        Assert.Equal(button.PressedColor, button.TargetGraphic!.Tint);
        // Leaving before the release cancels the click, and the normal colour must return.
        ui.Host.Input.MoveTo(new Vector2(5, 5));
        ui.Host.Input.PointerUp();
        ui.Host.Step(2);
        Assert.Equal(0, calls);
        Assert.Equal(button.NormalColor, button.TargetGraphic.Tint);
    }

    [Fact]
    public void AnExceptionInAListenerIsLoggedAndTheFrameGoesOn()
    {
        using var ui = new UiFixture();
        var button = Widgets.Button(ui.Root, "Button", "Go");
        button.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        UiTestKit.Click(ui.Host, button.GameObject);
        Assert.Contains(ui.Host.Log.Messages(), m => m.Contains("boom"));
        // Throws here if the listener's exception had left the host unable to run another frame.
        ui.Host.Step();
    }
}
