using TenvoraZuvo.Dev;
using TenvoraZuvo.Dev.Smoke;

namespace TenvoraZuvo.Tests.Smoke;

/// <summary>The leaderboard and the wallet over 200 made-up players and two rewards, drawn in a real window.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class StandingsSmokeTests
{
    [SkippableFact]
    public void ThePodiumTheRowsAndThePinnedOwnRowAreDrawn()
    {
        Skip.IfNot(WindowSmoke.HasDisplay, "no display");
        var (pixels, width, height, output) = Run("LeaderboardView");
        Assert.Equal((450, 800), (width, height));
        // The podium's gold place and scores, with avatars beside them.
        var podium = Colours(pixels, width, 120, 300, 0, 450);
        Assert.Contains(podium, c => IsNear(c, 0xFF, 0xB3, 0x2E));
        Assert.True(podium.Count > 20, "podium: " + podium.Count + " colours; " + output);
        // The rows from place 4, and the user's own row pinned at the bottom with its gold outline.
        Assert.Contains(Colours(pixels, width, 340, 700, 0, 450), c => IsNear(c, 0x45, 0x2D, 0x8C));
        // The pinned row ends above the tab bar's band (the bottom 200 of 1920 reference units).
        Assert.True(Colours(pixels, width, 655, 705, 10, 30).Any(c => IsNear(c, 0xFF, 0xB3, 0x2E)), "no own row; " + output);
        Assert.False(Colours(pixels, width, 717, 800, 10, 30).Any(c => IsNear(c, 0xFF, 0xB3, 0x2E)), "own row under the tab bar; " + output);
    }

    [SkippableFact]
    public void TheWinningsTabShowsBothRewardsWithTheirRedeemButtons()
    {
        Skip.IfNot(WindowSmoke.HasDisplay, "no display");
        var (pixels, width, _, output) = Run("RewardsView");
        foreach (var (top, bottom) in new[] { (130, 180), (190, 240) })
        {
            var row = Colours(pixels, width, top, bottom, 0, 450);
            Assert.True(row.Any(c => IsNear(c, 0x6C, 0x3C, 0xE0)), "no redeem button at " + top + "; " + output);
            Assert.Contains(row, c => IsNear(c, 0xFF, 0xB3, 0x2E));
        }
    }

    // The standings come from the back end, which a busy machine slows by any number of frames: the scene saves its
    // picture once the window shows its rows and has settled, and quits.
    private static (byte[] Pixels, int Width, int Height, string Output) Run(string window) =>
        WindowSmoke.RunToPicture(StandingsSmokeScene.PictureFileName, StandingsSmokeScene.SavedLine,
            [StandingsSmokeScene.Argument, window, DevOptions.EnableDevRoutesArgument]);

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
        Math.Abs(c.R - r) < 10 && Math.Abs(c.G - g) < 10 && Math.Abs(c.B - b) < 10;
}
