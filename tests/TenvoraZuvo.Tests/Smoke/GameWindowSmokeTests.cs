namespace TenvoraZuvo.Tests.Smoke;

public sealed class GameWindowSmokeTests
{
    [SkippableFact]
    public void GameDrawsItsStartScreenInARealWindow()
    {
        Skip.IfNot(WindowSmoke.HasDisplay, "no display");
        var (pixels, width, height, _) = WindowSmoke.Run(60);
        Assert.Equal((450, 800), (width, height));
        // The start screen has a background, a card and antialiased text: many colours, not one.
        Assert.True(WindowSmoke.DistinctColours(pixels) > 10);
    }
}
