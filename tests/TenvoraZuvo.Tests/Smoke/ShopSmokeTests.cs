/*
 * Draws the shop in a real window and checks the picture by colour: each quarter of the button
 * area must hold a pixel close to its icon's colour, wherever in that quarter it lies.
 */
namespace TenvoraZuvo.Tests.Smoke;

[Collection(ProcessStateCollection.Name)]
public sealed class ShopSmokeTests
{
    [SkippableFact]
    public void TheFourShopButtonsAreDrawnWithTheirIconsInARealWindow()
    {
        Skip.IfNot(WindowSmoke.HasDisplay, "no display");
        var (pixels, width, height, output) = WindowSmoke.Run(90, "--smoke-shop");
        // The regions below are absolute pixel positions, so they only fit a picture of this size.
        Assert.Equal((450, 800), (width, height));
        // Life, skip, peek and 50/50: each icon's colour, in its quarter of the buttons' area.
        Assert.Contains(Colours(pixels, width, 100, 330, 0, 225), c => IsNear(c, 0xE0, 0x3E, 0x52));
        Assert.Contains(Colours(pixels, width, 100, 330, 225, 450), c => IsNear(c, 0x2F, 0x80, 0xED));
        Assert.Contains(Colours(pixels, width, 330, 560, 0, 225), c => IsNear(c, 0x27, 0xAE, 0x60));
        Assert.True(Colours(pixels, width, 330, 560, 225, 450).Any(c => IsNear(c, 0xFF, 0xB3, 0x2E)), "no 50/50 icon; " + output);
    }

    /// <summary>
    /// Bottom and right are exclusive, so neighbouring quarters share no pixel.
    /// </summary>
    private static HashSet<(byte R, byte G, byte B)> Colours(byte[] pixels, int width, int top, int bottom, int left, int right)
    {
        var set = new HashSet<(byte, byte, byte)>();
        for (var y = top; y < bottom; y++)
            for (var x = left; x < right; x++)
            {
                // Rows follow one another at four bytes a pixel: x 225, y 100 at width 450 starts
                // at byte 180900.
                var i = (y * width + x) * 4;
                set.Add((pixels[i], pixels[i + 1], pixels[i + 2]));
            }
        return set;
    }

    /// <summary>
    /// Each channel may differ by at most 9, so red 0xE0 (224) accepts 215 to 233.
    /// </summary>
    private static bool IsNear((byte R, byte G, byte B) c, int r, int g, int b) =>
        Math.Abs(c.R - r) < 10 && Math.Abs(c.G - g) < 10 && Math.Abs(c.B - b) < 10;
}
