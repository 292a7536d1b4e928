using TenvoraZuvo.App.Core;
using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.Tests.Shell;

public sealed class TextureResamplingTests
{
    // Red and green carry the column (low and high byte), blue the row counted from the top, alpha stays opaque.
    private static Texture2D Gradient(int width, int height)
    {
        var pixels = new byte[width * height * 4];
        for (var row = 0; row < height; row++)
        for (var x = 0; x < width; x++)
        {
            var i = (row * width + x) * 4;
            pixels[i] = (byte)(x % 256);
            pixels[i + 1] = (byte)(x / 256);
            pixels[i + 2] = (byte)row;
            pixels[i + 3] = 255;
        }
        return new Texture2D(width, height, pixels);
    }

    private static (byte R, byte G, byte B, byte A) At(Texture2D t, int x, int row)
    {
        var i = (row * t.Width + x) * 4;
        return (t.Pixels[i], t.Pixels[i + 1], t.Pixels[i + 2], t.Pixels[i + 3]);
    }

    [Fact]
    public void AWidePictureKeepsItsScaleAndLosesEqualBandsLeftAndRight()
    {
        var source = Gradient(600, 300);
        var before = (byte[])source.Pixels.Clone();
        var result = TextureTools.ResampleAndCrop(source, 300, 300);

        Assert.Equal((300, 300), (result.Width, result.Height));
        for (var row = 0; row < 300; row++)
        for (var x = 0; x < 300; x++)
            Assert.Equal(At(source, 150 + x, row), At(result, x, row));
        Assert.Equal(before, source.Pixels);
    }

    [Fact]
    public void ASmallSquarePictureIsScaledUpWithCutChannelsAndRepeatedEdges()
    {
        var source = Gradient(200, 200);
        var result = TextureTools.ResampleAndCrop(source, 300, 300);

        Assert.Equal((300, 300), (result.Width, result.Height));
        // Output column x samples source column x / 1.5 between two neighbours; the blend is cut, not rounded.
        int[] columns = [0, 1, 2, 3, 297, 298, 299];
        int[] expected = [0, 0, 1, 2, 198, 198, 199];
        for (var i = 0; i < columns.Length; i++)
            Assert.Equal(expected[i], At(result, columns[i], 150).R);
        // The last columns and rows repeat the source's edge pixels.
        for (var row = 0; row < 300; row++) Assert.Equal(199, At(result, 299, row).R);
        for (var x = 0; x < 300; x++)
        {
            Assert.Equal(0, At(result, x, 0).B);
            Assert.Equal(199, At(result, x, 299).B);
        }
        Assert.Equal(At(source, 0, 0), At(result, 0, 0));
        Assert.Equal(At(source, 199, 199), At(result, 299, 299));
    }

    [Fact]
    public void ALetterboxBlendPastTheSourceEdgeHoldsItsChannelsWithinTheByteRange()
    {
        // Two rows: the top one R 0, G 255; the bottom one R 255, G 0. A 4x3 target starts sampling half a row below
        // the source, so the bottom output row blends its two rows with a fraction of -0.5 (R 382, G -127 unheld).
        var pixels = new byte[4 * 2 * 4];
        for (var x = 0; x < 4; x++)
        {
            pixels[x * 4 + 1] = 255;
            pixels[(4 + x) * 4] = 255;
            pixels[x * 4 + 3] = pixels[(4 + x) * 4 + 3] = 255;
        }
        var result = TextureTools.ResampleAndLetterbox(new Texture2D(4, 2, pixels), 4, 3, Color.Black);

        for (var x = 0; x < 4; x++)
        {
            Assert.Equal((255, 0, 0, 255), At(result, x, 2));
            Assert.Equal((0, 255, 0, 255), At(result, x, 0));
        }
    }
}
