namespace TenvoraZuvo.Tests.Smoke;

public sealed class UiDemoSmokeTests
{
    [SkippableFact]
    public void WidgetDemoDrawsEveryControlInARealWindow()
    {
        Skip.IfNot(WindowSmoke.HasDisplay, "no display");
        var (pixels, width, height, output) = WindowSmoke.Run(90, "--ui-demo");
        Assert.Equal((450, 800), (width, height));
        // Text, rounded shapes, a radial fill and a scrolled list give a picture of many colours.
        Assert.True(WindowSmoke.DistinctColours(pixels) > 50, output);
        Assert.DoesNotContain("[error]", output);
    }
}
