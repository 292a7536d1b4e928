/*
 * Checks two shell widgets built under a test shell's root: a button that hands its id to click
 * listeners, and a star rating driven by a slider. Each test steps the host once after creating
 * its widget.
 */
using TenvoraZuvo.App.UI.Shell;
using TenvoraZuvo.Tests.Ui;

namespace TenvoraZuvo.Tests.Shell;

[Collection(ProcessStateCollection.Name)]
public sealed class ButtonIdAndStarsTests : IDisposable
{
    private readonly ShellHost _shell = new();

    public void Dispose() => _shell.Dispose();

    [Fact]
    public void AClickRaisesTheButtonsIdAndTheCanvasGroupSwitchesItOff()
    {
        var button = UIButton.Create(_shell.Root, "Team", "Team <b>A</b>", id: "team-7", literal: true);
        var ids = new List<string>();
        button.onClick!.AddListener(ids.Add);
        _shell.Host.Step();
        Assert.Equal("Team <b>A</b>", button.Text.DisplayText);

        UiTestKit.Click(_shell.Host, button.GameObject);
        Assert.Equal(["team-7"], ids);

        button.Interactable = false;
        UiTestKit.Click(_shell.Host, button.GameObject);
        Assert.Equal(["team-7"], ids);
        // Interactable on the widget acts through the canvas group; the engine button's own flag
        // stays true, so it cannot be used to tell whether clicks are blocked.
        Assert.True(button.Button.Interactable);
        Assert.False(button.canvasGroup!.Interactable);

        // Disabled, the widget stops listening to its engine button.
        button.Interactable = true;
        button.Enabled = false;
        // Pressed directly instead of by a pointer click, with Interactable restored first, so
        // only the widget's disabled state can keep the id from being raised.
        button.Button.Press();
        Assert.Equal(["team-7"], ids);
    }

    [Theory]
    [InlineData(0f, 0)]
    [InlineData(0.2f, 1)]
    [InlineData(2f, 2)]
    [InlineData(2.5f, 3)]
    [InlineData(5f, 5)]
    public void TheSliderLightsTheStarsUpToItsValueRoundedUp(float value, int lit)
    {
        var stars = StarsSlider.Create(_shell.Root, "Rating");
        _shell.Host.Step();
        stars.slider!.Value = value;
        Assert.Equal(lit, stars.StarsCount);
        Assert.Equal(lit, stars.filledStars.Count(s => s.Enabled));
        // The count alone would accept any stars; this requires the lit ones to be the first, so
        // 2.5 lights stars 0, 1 and 2.
        Assert.All(stars.filledStars.Take(lit), s => Assert.True(s.Enabled));

        stars.Reset();
        Assert.Equal(0, stars.StarsCount);
        Assert.DoesNotContain(stars.filledStars, s => s.Enabled);
    }
}
