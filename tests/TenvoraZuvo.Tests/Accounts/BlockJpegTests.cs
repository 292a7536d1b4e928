/*
 * Encodes a 4 by 3 grid of coloured blocks, decodes it again and samples one pixel inside each 8
 * by 8 block.
 */
using TenvoraZuvo.Dev.Smoke;
using TenvoraZuvo.App.Accounts;
using TenvoraZuvo.Platform.Media;

namespace TenvoraZuvo.Tests.Accounts;

/// <summary>The developer scene's JPEG writer: the storage's JPEG check accepts it and a decoder reads back every block's colour.</summary>
public sealed class BlockJpegTests
{
    [Fact]
    public void EveryBlockDecodesToItsColour()
    {
        (byte, byte, byte) Colour(int column, int row) => ((byte)(column * 60), (byte)(255 - row * 80), (byte)((column + row) * 30));

        var jpeg = BlockJpeg.Encode(4, 3, Colour);

        Assert.Equal(new byte[] { 0xFF, 0xD8, 0xFF }, jpeg[..3]);
        Assert.True(ImageCodec.TryDecode(jpeg, out var texture));
        Assert.Equal((32, 24), (texture!.Width, texture.Height));
        for (int row = 0; row < 3; row++)
        {
            for (int column = 0; column < 4; column++)
            {
                // The sample lies at offset 4,4 in its block, in rows of 32 pixels with 4 bytes
                // each. Column 2, row 1 gives (12 * 32 + 20) * 4 = 1616.
                int i = ((row * 8 + 4) * 32 + column * 8 + 4) * 4;
                var (r, g, b) = Colour(column, row);
                // JPEG is lossy, so each channel may differ by up to 3 from the colour that went
                // in.
                Assert.True(Math.Abs(texture.Pixels[i] - r) <= 3 && Math.Abs(texture.Pixels[i + 1] - g) <= 3 && Math.Abs(texture.Pixels[i + 2] - b) <= 3,
                    $"block {column},{row}: {texture.Pixels[i]},{texture.Pixels[i + 1]},{texture.Pixels[i + 2]} for {r},{g},{b}");
            }
        }
    }
}
