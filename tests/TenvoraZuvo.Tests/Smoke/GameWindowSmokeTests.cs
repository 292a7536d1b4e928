namespace TenvoraZuvo.Tests.Smoke;

[Collection(ProcessStateCollection.Name)]
public sealed class GameWindowSmokeTests
{
    [SkippableFact]
    public void GameStartsItsBackEndAndDrawsItsStartScreenInARealWindow()
    {
        Skip.IfNot(WindowSmoke.HasDisplay, "no display");
        var (pixels, width, height, output) = WindowSmoke.Run(60);
        Assert.Contains("Back end at http://127.0.0.1:", output);
        Assert.Equal((450, 800), (width, height));
        // The start screen has a background, a card and antialiased text: many colours, not one.
        Assert.True(WindowSmoke.DistinctColours(pixels) > 10);
    }
}
