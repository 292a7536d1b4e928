/*
 * Computes the lottery tile and lock sprites pixel by pixel, with no image assets involved. The
 * static initialisers run once, so every view that uses a picture shares the same Sprite instance.
 * Both painters fill a Size by Size buffer with four bytes per pixel, red, green, blue and alpha,
 * row by row, and wrap it in a named texture and sprite. The geometry is written in absolute
 * pixels for a 64-pixel square centred on 32, so changing Size alone would leave the shapes off
 * centre.
 */
using System.Numerics;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.App.Quiz.Screens;

/// <summary>The lottery tiles' and locks' pictures, drawn in code once: filled rounded squares, rings and padlocks.</summary>
public static class LotterySprites
{
    private const int Size = 64;

    public static Sprite Normal { get; } = Tile("tile-normal", Color.FromBytes(69, 69, 69), ring: null);

    public static Sprite Selected { get; } = Tile("tile-selected", Color.FromBytes(69, 69, 69), ring: Color.FromBytes(255, 179, 46));

    public static Sprite Match { get; } = Tile("tile-match", Color.FromBytes(8, 206, 92), ring: Color.White);

    public static Sprite Unmatch { get; } = Tile("tile-unmatch", Color.FromBytes(219, 31, 31), ring: null);

    public static Sprite Lock { get; } = Padlock("lock-closed", open: false);

    public static Sprite Unlock { get; } = Padlock("lock-open", open: true);

    private static Sprite Tile(string name, Color fill, Color? ring)
    {
        var pixels = new byte[Size * Size * 4];
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                // Distance to a rounded square of half-size 28 with corner radius 12.
                var q = new Vector2(Math.Abs(x + 0.5f - 32) - 16, Math.Abs(y + 0.5f - 32) - 16);
                // Negative inside the shape, zero on its edge, positive outside. At x = 60 on the
                // middle row, q.X is 12, so d is 12 - 12 = 0.
                var d = Vector2.Max(q, Vector2.Zero).Length() + Math.Min(Math.Max(q.X, q.Y), 0) - 12;
                // Alpha falls from 1 to 0 across one pixel around the edge, which smooths the
                // outline.
                var inside = Math.Clamp(0.5f - d, 0, 1);
                var c = fill;
                // The ring takes the outermost five pixels inside the edge; the soft edge pixels
                // take its colour too.
                if (ring is { } r && d > -5) c = r;
                var i = (y * Size + x) * 4;
                pixels[i] = (byte)(c.R * 255);
                pixels[i + 1] = (byte)(c.G * 255);
                pixels[i + 2] = (byte)(c.B * 255);
                pixels[i + 3] = (byte)(inside * 255);
            }
        }
        return new Sprite(new Texture2D(Size, Size, pixels) { Name = name }, name: name);
    }

    private static Sprite Padlock(string name, bool open)
    {
        var pixels = new byte[Size * Size * 4];
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                float px = x + 0.5f, py = y + 0.5f;
                var body = px is >= 14 and <= 50 && py is >= 28 and <= 56;
                // The shackle: a half ring above the body, lifted and shifted when open.
                var cx = open ? 38f : 32f;
                var cy = open ? 20f : 26f;
                var ringDistance = Math.Abs(Vector2.Distance(new Vector2(px, py), new Vector2(cx, cy)) - 12);
                var shackle = ringDistance < 3 && py <= cy + 2;
                // The legs join the half ring to the body, overlapping its top at 28. An open lock
                // keeps only the right one.
                var legs = (Math.Abs(px - (cx - 12)) < 3 || Math.Abs(px - (cx + 12)) < 3) && py > cy && py < 30 && !(open && px < cx);
                var i = (y * Size + x) * 4;
                // Each pixel is white, so the shape lies in the alpha alone.
                pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
                pixels[i + 3] = body || shackle || legs ? (byte)255 : (byte)0;
            }
        }
        return new Sprite(new Texture2D(Size, Size, pixels) { Name = name }, name: name);
    }
}
