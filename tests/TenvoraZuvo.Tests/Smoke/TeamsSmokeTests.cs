/*
 * Starts the developers' program with --smoke-teams for 120 frames through WindowSmoke and judges
 * the returned screenshot by size and colour alone: the picture must hold a pixel close to each of
 * three theme colours.
 */
using TenvoraZuvo.App.UI.Shell;

namespace TenvoraZuvo.Tests.Smoke;

[Collection(ProcessStateCollection.Name)]
public sealed class TeamsSmokeTests
{
    [SkippableFact]
    public void TheMyTeamsWindowDrawsItsRowAndRequestsBadgeInARealWindow()
    {
        Skip.IfNot(WindowSmoke.HasDisplay, "no display");
        var (pixels, width, height, output) = WindowSmoke.Run(120, "--smoke-teams");
        Assert.Equal((450, 800), (width, height));
        var colours = new HashSet<(byte R, byte G, byte B)>();
        for (var i = 0; i + 3 < pixels.Length; i += 4) colours.Add((pixels[i], pixels[i + 1], pixels[i + 2]));
        // The stage, the team's row and the red requests badge on it.
        foreach (var (what, colour) in new[] { ("stage", ShellTheme.Stage), ("row", ShellTheme.StageLight), ("badge", ShellTheme.Failure) })
        {
            var (r, g, b, _) = colour.ToBytes();
            // One pixel within 8 on each channel is enough, so this proves that a colour was drawn
            // somewhere, not where.
            Assert.True(colours.Any(c => Math.Abs(c.R - r) <= 8 && Math.Abs(c.G - g) <= 8 && Math.Abs(c.B - b) <= 8), what + " not drawn; " + output);
        }
    }
}
