using System.Numerics;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Render;

namespace TenvoraZuvo.Tests.Render;

/// <summary>What the window's renderer may leave out or cut differently without changing a pixel.</summary>
public sealed class DrawReplayTests
{
    private const int Width = 450;
    private const int Height = 800;
    private static readonly Color _under = new(0.2f, 0.1f, 0.4f);
    private static readonly Color _cover = new(0.1f, 0.5f, 0.3f);

    private static DrawCommand Fill(Rect r, Color c, float rotation = 0) => new(DrawCommandKind.Rect, r, c, Rotation: rotation);

    private static DrawCommand Push(Rect r) => new(DrawCommandKind.PushClip, r, default);

    private static DrawCommand Pop() => new(DrawCommandKind.PopClip, default, default);

    private static readonly Rect _window = new(0, 0, Width, Height);

    public static TheoryData<string, DrawCommand[], int, Color> Lists => new()
    {
        { "nothing covers the window", [Fill(new Rect(10, 10, 100, 100), _under)], 0, Color.Black },
        { "an opaque window-sized fill hides what came before", [Fill(new Rect(10, 10, 100, 100), _under), Fill(_window, _cover), Fill(new Rect(0, 0, 5, 5), _under)], 2, _cover },
        { "a fill larger than the window counts", [Fill(new Rect(10, 10, 100, 100), _under), Fill(new Rect(-1, -1, Width + 2, Height + 2), _cover)], 2, _cover },
        { "the last covering fill wins", [Fill(_window, _under), Fill(new Rect(1, 1, 2, 2), _under), Fill(_window, _cover)], 3, _cover },
        { "a translucent fill lets the one below show", [Fill(_window, _under), Fill(_window, _cover with { A = 0.5f })], 1, _under },
        { "a rotated fill leaves corners open", [Fill(new Rect(10, 10, 100, 100), _under), Fill(_window, _cover, rotation: 5)], 0, Color.Black },
        { "a fill a pixel short of the window leaves a row", [Fill(new Rect(10, 10, 100, 100), _under), Fill(new Rect(0, 0, Width, Height - 1), _cover)], 0, Color.Black },
        { "a fill inside a clip covers only the clip", [Fill(new Rect(10, 10, 100, 100), _under), Push(new Rect(0, 0, 50, 50)), Fill(_window, _cover), Pop()], 0, Color.Black },
        { "a fill after the clip closed covers all", [Push(new Rect(0, 0, 50, 50)), Fill(new Rect(10, 10, 100, 100), _under), Pop(), Fill(_window, _cover)], 4, _cover },
    };

    [Theory]
    [MemberData(nameof(Lists))]
    public void ReplayStartsAfterTheLastOpaqueFillOverTheWholeWindow(string because, DrawCommand[] commands, int first, Color clearWith)
    {
        var (start, clear) = RaylibRenderer.FirstVisible(commands, Color.Black, Width, Height);
        Assert.True(start == first, because + ": started at " + start);
        Assert.Equal(clearWith, clear);
    }

    [Theory]
    [InlineData(0, 0, 200, 80, 12.5f)]
    [InlineData(16.6f, 95.8f, 416.7f, 233.3f, 16.7f)]
    [InlineData(3.3f, 7.1f, 60, 60, 30)]
    [InlineData(10, 20, 300, 40, 20)]
    [InlineData(5, 5, 48, 30, 2)]
    public void RoundedFillIsCutIntoPiecesThatCoverItsOutlineOnceAndMeetAtSharedCorners(float x, float y, float w, float h, float radius)
    {
        var r = new Rect(x, y, w, h);
        radius = Math.Clamp(radius, 0, Math.Min(w, h) / 2);
        var segments = RaylibRenderer.SegmentsFor(radius);
        var path = new Vector2[4 * (segments + 1)];
        var n = RaylibRenderer.RoundedPathWithSegments(r, radius, segments, path);
        var centers = new Vector2[4];
        RaylibRenderer.CornerCentres(r, radius, centers);
        var pieces = new (Vector2 A, Vector2 B, Vector2 C)[4 * segments + 10];
        var count = RaylibRenderer.RoundedPieces(path.AsSpan(0, n), centers, segments, pieces);

        // Pieces that tile the outline add up to its area; a gap or an overlap would not.
        var outlineArea = 0.0;
        for (var i = 0; i < n; i++)
        {
            var a = path[i];
            var b = path[(i + 1) % n];
            outlineArea += (double)a.X * b.Y - (double)b.X * a.Y;
        }
        outlineArea = Math.Abs(outlineArea) / 2;
        var piecesArea = pieces.Take(count).Sum(t => Math.Abs(Cross(t.A, t.B, t.C)) / 2);
        Assert.Equal(outlineArea, piecesArea, outlineArea * 1e-4);

        // Every corner of a piece is an outline point or an arc's centre, and none lies inside another piece's edge:
        // a corner in the middle of a neighbour's edge leaves a crack or a doubly covered pixel along it.
        var points = path.Take(n).Concat(centers).ToArray();
        foreach (var (a, b, c) in pieces.Take(count))
        {
            foreach (var p in new[] { a, b, c }) Assert.Contains(p, points);
            foreach (var (e0, e1) in new[] { (a, b), (b, c), (c, a) })
                foreach (var p in points)
                    Assert.False(StrictlyInside(p, e0, e1), $"{p} lies inside the edge {e0} to {e1}");
        }
    }

    private static double Cross(Vector2 a, Vector2 b, Vector2 c) =>
        ((double)b.X - a.X) * ((double)c.Y - a.Y) - ((double)b.Y - a.Y) * ((double)c.X - a.X);

    private static bool StrictlyInside(Vector2 p, Vector2 a, Vector2 b)
    {
        var length = Vector2.Distance(a, b);
        if (length < 1e-3f || p == a || p == b) return false;
        if (Math.Abs(Cross(a, b, p)) / length > 1e-3) return false;
        var t = Vector2.Dot(p - a, b - a) / (length * length);
        return t > 1e-4 && t < 1 - 1e-4;
    }
}
