using TenvoraZuvo.Dev;
using TenvoraZuvo.Dev.Smoke;

namespace TenvoraZuvo.Tests.Smoke;

[Collection(ProcessStateCollection.Name)]
public sealed class OverlaySmokeTests
{
    [SkippableFact]
    public void ToastOverAlertOverWindowAreAllDrawnInARealWindow()
    {
        Skip.IfNot(WindowSmoke.HasDisplay, "no display");
        // The toast stays for a time on the clock, so the picture is not of a fixed frame: the scene saves the frame it
        // drew with the toast in place and quits. The frame count is only a ceiling for a scene that never sees it.
        var (pixels, width, height, output) = WindowSmoke.RunToPicture(OverlaySmokeScene.PictureFileName, OverlaySmokeScene.SavedLine,
            [DevOptions.SmokeOverlaysArgument]);
        Assert.Equal((450, 800), (width, height));
        // The toast strip below the header band: its info blue and the white text on it.
        var toast = Colours(pixels, width, 95, 135, 20, 430);
        Assert.Contains(toast, c => IsNear(c, 0x1E, 0x6A, 0xD2));
        Assert.Contains(toast, c => IsNear(c, 0xFF, 0xFF, 0xFF));
        // The alert card in the middle: white card, ink title, violet button.
        var alert = Colours(pixels, width, 250, 550, 40, 410);
        Assert.Contains(alert, c => IsNear(c, 0xFF, 0xFF, 0xFF));
        Assert.Contains(alert, c => IsNear(c, 0x1E, 0x18, 0x33));
        Assert.Contains(alert, c => IsNear(c, 0x6C, 0x3C, 0xE0));
        // The window under the dimmed overlay: its gold heading still shows through between the toast and the alert,
        // and its card's edge below the alert.
        var heading = Colours(pixels, width, 85, 115, 100, 350);
        Assert.True(heading.Count >= 5, "window heading: " + heading.Count + " colours; " + output);
        var cardEdge = Colours(pixels, width, 600, 700, 20, 430);
        Assert.True(cardEdge.Count >= 2, "window card: " + cardEdge.Count + " colours; " + output);
    }

    private static HashSet<(byte R, byte G, byte B)> Colours(byte[] pixels, int width, int top, int bottom, int left, int right)
    {
        var set = new HashSet<(byte, byte, byte)>();
        for (var y = top; y < bottom; y++)
            for (var x = left; x < right; x++)
            {
                var i = (y * width + x) * 4;
                set.Add((pixels[i], pixels[i + 1], pixels[i + 2]));
            }
        return set;
    }

    private static bool IsNear((byte R, byte G, byte B) c, int r, int g, int b) =>
        Math.Abs(c.R - r) <= 6 && Math.Abs(c.G - g) <= 6 && Math.Abs(c.B - b) <= 6;
}
