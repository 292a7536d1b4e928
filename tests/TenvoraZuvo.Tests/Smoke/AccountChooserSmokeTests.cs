using TenvoraZuvo.Dev.Smoke;

namespace TenvoraZuvo.Tests.Smoke;

[Collection(ProcessStateCollection.Name)]
public sealed class AccountChooserSmokeTests
{
    [SkippableFact]
    public void TheChooserShowsItsHeadingTheThreeSeededIdentitiesAndItsButtonsInARealWindow()
    {
        Skip.IfNot(WindowSmoke.HasDisplay, "no display");
        // The chooser opens once the back end has started, which a busy machine slows by any number of frames: the scene
        // saves its picture once the chooser shows its identities and has settled, and quits.
        var (pixels, width, _, output) = WindowSmoke.RunToPicture(AccountChooserSmokeScene.PictureFileName, AccountChooserSmokeScene.SavedLine,
            [AccountChooserSmokeScene.Argument]);
        // The white card with the dark heading at the top.
        Assert.Contains(Colours(pixels, width, 85, 115, 120, 330), c => c.R < 0x50 && c.G < 0x50 && c.B < 0x60);
        // Three light rows of identities, each with dark text on it.
        foreach (int row in new[] { 170, 227, 284 })
        {
            var colours = Colours(pixels, width, row - 15, row + 15, 40, 410);
            Assert.Contains(colours, c => c == (0xF4, 0xF4, 0xF7));
            Assert.True(colours.Count(c => c.R < 0x60) >= 3, "identity row at " + row + ": no text; " + output);
        }
        // "Use another account" in the accent colour.
        Assert.Contains(Colours(pixels, width, 320, 350, 40, 410), c => Math.Abs(c.R - 0x6C) < 8 && Math.Abs(c.G - 0x3C) < 8 && Math.Abs(c.B - 0xE0) < 8);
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
}
