namespace TenvoraZuvo.Tests.Smoke;

[Collection(ProcessStateCollection.Name)]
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

        // The tap button's rounded top-left corner blends into the background: edges are smooth, not stair-stepped.
        var background = (0xEC, 0xEA, 0xF4);
        var accent = (0x6C, 0x3C, 0xE0);
        var blends = new HashSet<(int, int, int)>();
        for (var y = 83; y < 96; y++)
        for (var x = 24; x < 38; x++)
        {
            var c = At(pixels, width, x, y);
            if (c != background && c != accent) blends.Add(c);
        }
        Assert.True(blends.Count >= 4, "hard corner: " + blends.Count + " blended colours");

        // The disabled button's translucent fill is blended once everywhere: away from its caption and its edges,
        // one colour.
        var fill = new HashSet<(int, int, int)>();
        for (var y = 748; y < 780; y++)
        for (var x = 34; x < 266; x++)
            if (x < 100 || x > 200) fill.Add(At(pixels, width, x, y));
        Assert.True(fill.Count == 1, "uneven fill: " + string.Join(", ", fill));

        // The spinning coin stays clear of the window's right edge.
        for (var y = 0; y < height; y++)
        for (var x = width - 20; x < width; x++)
            Assert.NotEqual((0xFF, 0xB3, 0x2E), At(pixels, width, x, y));
    }

    private static (int, int, int) At(byte[] pixels, int width, int x, int y)
    {
        var i = (y * width + x) * 4;
        return (pixels[i], pixels[i + 1], pixels[i + 2]);
    }
}
