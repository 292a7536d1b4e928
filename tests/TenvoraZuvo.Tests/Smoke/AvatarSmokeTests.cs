using TenvoraZuvo.Dev.Smoke;
using TenvoraZuvo.App.Accounts;
using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.Tests.Smoke;

[Collection(ProcessStateCollection.Name)]
public sealed class AvatarSmokeTests
{
    [SkippableFact]
    public void TheTwelvePresetsTheDefaultAndAnUploadedPictureAreDrawnInARealWindow()
    {
        Skip.IfNot(WindowSmoke.HasDisplay, "no display");
        // The uploaded picture goes through the back end, which a busy machine slows by any number of frames: the scene
        // saves its picture once that picture is drawn and the grid has settled, and quits.
        var (pixels, width, height, output) = WindowSmoke.RunToPicture(AvatarSmokeScene.PictureFileName, AvatarSmokeScene.SavedLine,
            [TenvoraZuvo.Dev.DevOptions.SmokeAvatarsArgument]);
        Assert.Equal((450, 800), (width, height));
        var colours = new HashSet<(byte, byte, byte)>();
        for (var i = 0; i + 3 < pixels.Length; i += 4) colours.Add((pixels[i], pixels[i + 1], pixels[i + 2]));

        var expected = Enumerable.Range(1, 12).Select(n => ("preset " + n, AvatarPictures.BackgroundOf(n)))
            .Append(("default background", AvatarPictures.DefaultBackground))
            .Append(("default figure", AvatarPictures.DefaultFigure))
            .Append(("uploaded top", Color.FromBytes(AvatarSmokeScene.UploadTop.R, AvatarSmokeScene.UploadTop.G, AvatarSmokeScene.UploadTop.B)))
            .Append(("uploaded bottom", Color.FromBytes(AvatarSmokeScene.UploadBottom.R, AvatarSmokeScene.UploadBottom.G, AvatarSmokeScene.UploadBottom.B)));
        var missing = expected.Where(e => !colours.Any(c => IsNear(c, e.Item2))).Select(e => e.Item1).ToList();

        Assert.True(missing.Count == 0, "not drawn: " + string.Join(", ", missing) + "; " + output);
    }

    private static bool IsNear((byte R, byte G, byte B) c, Color expected)
    {
        var (r, g, b, _) = expected.ToBytes();
        return Math.Abs(c.R - r) <= 8 && Math.Abs(c.G - g) <= 8 && Math.Abs(c.B - b) <= 8;
    }
}
