using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.App.Core;

/// <summary>
/// Resamples a picture to a fixed size before it is uploaded (avatars, identity-card photos). Bilinear sampling in
/// single-precision floats with each channel cut (not rounded) to a whole number and held within 0 to 255. Rows are counted from the bottom of
/// the picture up, the way pictures are sampled elsewhere in the app, so an odd overhang loses its extra row at the
/// top. The source is not changed. Main thread.
/// </summary>
public static class TextureTools
{
    /// <summary>A new picture of exactly the target size showing the source scaled to cover it, centred, the overhang cut off.</summary>
    public static Texture2D ResampleAndCrop(Texture2D source, int targetWidth, int targetHeight)
    {
        ArgumentNullException.ThrowIfNull(source);
        float sw = source.Width, sh = source.Height, tw = targetWidth, th = targetHeight;
        var a = tw / th;
        float scale;
        int xOffset = 0, yOffset = 0;
        if (sw / sh > a)
        {
            scale = th / sh;
            xOffset = (int)((sw - a * sh) * 0.5f);
        }
        else
        {
            scale = tw / sw;
            yOffset = (int)((sh - sw / a) * 0.5f);
        }
        var output = new byte[targetWidth * targetHeight * 4];
        for (var y = 0; y < targetHeight; y++)
        {
            Clamped(yOffset + y / scale, source.Height, out var y0, out var y1, out var fy);
            for (var x = 0; x < targetWidth; x++)
            {
                Clamped(xOffset + x / scale, source.Width, out var x0, out var x1, out var fx);
                Blend(source, x0, x1, fx, y0, y1, fy, output, Index(x, y, targetWidth, targetHeight));
            }
        }
        return Finish(targetWidth, targetHeight, output);
    }

    /// <summary>The source scaled to fit inside the target, centred, with the bands around it filled with <paramref name="background"/>.</summary>
    public static Texture2D ResampleAndLetterbox(Texture2D source, int targetWidth, int targetHeight, Color background)
    {
        ArgumentNullException.ThrowIfNull(source);
        float sw = source.Width, sh = source.Height, tw = targetWidth, th = targetHeight;
        var a = tw / th;
        float scale, xOffset = 0, yOffset = 0;
        if (sw / sh > a)
        {
            scale = tw / sw;
            yOffset = (sh - sw / a) * 0.5f;
        }
        else
        {
            scale = th / sh;
            xOffset = (sw - a * sh) * 0.5f;
        }
        var (br, bg, bb, ba) = background.ToBytes();
        var output = new byte[targetWidth * targetHeight * 4];
        for (var y = 0; y < targetHeight; y++)
        {
            var sy = yOffset + y / scale;
            var y0 = (int)sy;
            var rowOutside = y0 < 0 || y0 > source.Height - 1;
            var y1 = y0 + 1 < source.Height ? y0 + 1 : source.Height - 1;
            var fy = sy - y0;
            for (var x = 0; x < targetWidth; x++)
            {
                var at = Index(x, y, targetWidth, targetHeight);
                var sx = xOffset + x / scale;
                var x0 = (int)sx;
                if (rowOutside || x0 < 0 || x0 > source.Width - 1)
                {
                    output[at] = br;
                    output[at + 1] = bg;
                    output[at + 2] = bb;
                    output[at + 3] = ba;
                    continue;
                }
                var x1 = x0 + 1 < source.Width ? x0 + 1 : source.Width - 1;
                Blend(source, x0, x1, sx - x0, y0, y1, fy, output, at);
            }
        }
        return Finish(targetWidth, targetHeight, output);
    }

    // The two neighbours along one axis and the fraction between them; a coordinate past the last pixel is held there.
    private static void Clamped(float s, int size, out int i0, out int i1, out float f)
    {
        i0 = (int)s;
        if (i0 >= size)
        {
            i0 = size - 1;
            s = size - 1;
        }
        i1 = i0 + 1 < size ? i0 + 1 : size - 1;
        f = s - i0;
    }

    private static void Blend(Texture2D source, int x0, int x1, float fx, int y0, int y1, float fy, byte[] output, int at)
    {
        var pixels = source.Pixels;
        var p00 = Index(x0, y0, source.Width, source.Height);
        var p01 = Index(x0, y1, source.Width, source.Height);
        var p10 = Index(x1, y0, source.Width, source.Height);
        var p11 = Index(x1, y1, source.Width, source.Height);
        var w00 = (1 - fy) * (1 - fx);
        var w01 = fy * (1 - fx);
        var w10 = (1 - fy) * fx;
        var w11 = fy * fx;
        // Next to a letterbox band the fraction can fall below 0 and the blend leave 0..255: it is held at the ends.
        for (var c = 0; c < 4; c++)
            output[at + c] = (byte)Math.Clamp((int)(pixels[p00 + c] * w00 + pixels[p01 + c] * w01 + pixels[p10 + c] * w10 + pixels[p11 + c] * w11), 0, 255);
    }

    // Texture bytes keep the top row first; (x, y) here counts y from the bottom row.
    private static int Index(int x, int y, int width, int height) => ((height - 1 - y) * width + x) * 4;

    private static Texture2D Finish(int width, int height, byte[] pixels)
    {
        var texture = new Texture2D(width, height, pixels);
        texture.MarkChanged();
        return texture;
    }
}
