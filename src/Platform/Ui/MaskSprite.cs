using System.Numerics;
using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.Platform.Ui;

/// <summary>A square picture drawn from a shape test: white where the shape is, clear elsewhere, for the image's tint to colour it.</summary>
public static class MaskSprite
{
    /// <summary>
    /// A <paramref name="size"/>×<paramref name="size"/> sprite named <paramref name="name"/>: each pixel is opaque white when
    /// <paramref name="inside"/> holds at its centre, fully clear otherwise (no anti-aliasing). Runs on the calling thread.
    /// </summary>
    public static Sprite Draw(string name, int size, Func<Vector2, bool> inside)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(size);
        ArgumentNullException.ThrowIfNull(inside);
        var pixels = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var i = (y * size + x) * 4;
                pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
                pixels[i + 3] = inside(new Vector2(x + 0.5f, y + 0.5f)) ? (byte)255 : (byte)0;
            }
        }
        return new Sprite(new Texture2D(size, size, pixels) { Name = name }, name: name);
    }
}
