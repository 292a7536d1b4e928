/*
 * Checks toggles and sliders from both sides: values set in code and values set by the scripted
 * pointer. Each test builds its widgets on its own UiFixture, adds listeners after creation so
 * that only later changes are recorded, and compares the recorded events with the final state. The
 * pointer tests depend on layout, since a click lands on whatever lies under the window point.
 */
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.Tests.Ui;

[Collection(ProcessStateCollection.Name)]
public class ToggleAndSliderTests
{
    [Fact]
    public void AToggleGroupKeepsOneMemberOnAndIgnoresAClickOnIt()
    {
        using var ui = new UiFixture();
        var group = ui.Root.AddComponent<ToggleGroup>();
        var a = Widgets.Toggle(ui.Root, "A", "a", true, group);
        var b = Widgets.Toggle(ui.Root, "B", "b", false, group);
        a.Rect().PinAt(0, 1).At(0, 0);
        b.Rect().PinAt(0, 1).At(0, -100);
        var changes = new List<string>();
        a.OnValueChanged.AddListener(v => changes.Add("a" + v));
        b.OnValueChanged.AddListener(v => changes.Add("b" + v));
        UiTestKit.Click(ui.Host, b.GameObject);
        // The member being switched off reports before the one switched on, and each reports once.
        Assert.Equal(["aFalse", "bTrue"], changes);
        UiTestKit.Click(ui.Host, b.GameObject);
        Assert.True(b.IsOn);
        // A second click on the member that is on must neither switch it off nor raise an event,
        // so the count stays at 2.
        Assert.Equal(2, changes.Count);
        Assert.False(a.Graphic!.Enabled);
        Assert.True(b.Graphic!.Enabled);
    }

    [Fact]
    public void AFreeToggleFlipsAndSetWithoutNotifyIsSilent()
    {
        using var ui = new UiFixture();
        var t = Widgets.Toggle(ui.Root, "T", "t");
        var changes = 0;
        t.OnValueChanged.AddListener(_ => changes++);
        UiTestKit.Click(ui.Host, t.GameObject);
        UiTestKit.Click(ui.Host, t.GameObject);
        t.SetIsOnWithoutNotify(true);
        // The two clicks account for both events; the silent set changes the state only.
        Assert.Equal(2, changes);
        Assert.True(t.IsOn);
    }

    [Theory]
    [InlineData(false, 12.3f, 10f, 12.3f)]
    [InlineData(true, 12.6f, 10f, 13f)]
    [InlineData(false, -5f, 10f, 0f)]
    [InlineData(false, 50f, 10f, 20f)]
    public void TheSliderValueIsClampedAndRoundedForWholeNumbers(bool whole, float set, float start, float expected)
    {
        using var ui = new UiFixture();
        var slider = Widgets.Slider(ui.Root, "S", 0, 20, start, whole);
        var seen = new List<float>();
        slider.OnValueChanged.AddListener(seen.Add);
        slider.Value = set;
        Assert.Equal(expected, slider.Value, 3);
        // Listeners get one event with the adjusted value, not the raw one: setting 50 on the 0 to
        // 20 range reports 20, and 12.6 with whole numbers reports 13.
        Assert.Equal([expected], seen);
        slider.SetValueWithoutNotify(start);
        Assert.Single(seen);
    }

    [Fact]
    public void PressingAndDraggingSetTheValueFromThePointerUnlessNotInteractable()
    {
        using var ui = new UiFixture();
        var slider = Widgets.Slider(ui.Root, "S", 0, 10, 0, wholeNumbers: true);
        slider.Rect().PinAt(0, 1).At(0, 0).Sized(460, 60);
        ui.Host.Step();
        // The handle slides over the inner 400 units (30 left and right).
        UiTestKit.Click(ui.Host, new System.Numerics.Vector2(30 + 200, 30));
        // (230 - 30) / 400 is 0.5, which on the 0 to 10 range gives 5.
        Assert.Equal(5, slider.Value);
        UiTestKit.Drag(ui.Host, new System.Numerics.Vector2(230, 30), new System.Numerics.Vector2(430, 30));
        Assert.Equal(10, slider.Value);
        // The fill's right anchor follows the value as a fraction of the range, so 10 of 10 is 1.
        Assert.Equal(1, slider.FillRect!.AnchorMax.X, 3);
        slider.Interactable = false;
        // At x = 40 the pointer would give 0.25, rounded to 0, so a value still at 10 shows the
        // press was ignored.
        UiTestKit.Click(ui.Host, new System.Numerics.Vector2(40, 30));
        Assert.Equal(10, slider.Value);
    }
}
