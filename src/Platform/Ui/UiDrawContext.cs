using System.Numerics;
using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.Platform.Ui;

/// <summary>What a <see cref="Graphic"/> draws into: the frame's draw list, the alpha of the groups above, the current clip.</summary>
public sealed class UiDrawContext
{
    private readonly Stack<Rect> _clips = new();

    public DrawList List { get; private set; } = new();

    /// <summary>Product of the alphas of the canvas groups above the graphic being drawn.</summary>
    public float Alpha { get; internal set; } = 1f;

    /// <summary>The area drawing is clipped to, in window pixels.</summary>
    public Rect Clip { get; private set; }

    /// <summary>Window pixels per canvas unit of the canvas being drawn.</summary>
    public float CanvasScale { get; private set; } = 1f;

    internal void Begin(DrawList list, float canvasScale)
    {
        List = list;
        CanvasScale = canvasScale;
        Alpha = 1f;
        _clips.Clear();
        Clip = new Rect(-1e6f, -1e6f, 2e6f, 2e6f);
    }

    internal void PushClip(Rect clip)
    {
        _clips.Push(Clip);
        Clip = clip;
    }

    internal void PopClip() => Clip = _clips.Count > 0 ? _clips.Pop() : Clip;

    /// <summary>Whether a window rectangle overlaps the current clip.</summary>
    public bool IsVisible(Rect windowBounds) =>
        windowBounds.X < Clip.XMax && windowBounds.XMax > Clip.X && windowBounds.Y < Clip.YMax && windowBounds.YMax > Clip.Y;

    /// <summary>Places a rectangle given in the local coordinates of <paramref name="rt"/> (y up, lower-left corner) in the window.</summary>
    public static UiPlacement Place(RectTransform rt, Rect localRect)
    {
        var m = rt.LocalToWindow;
        var center = Vector2.Transform(localRect.Center, m);
        var ax = new Vector2(m.M11, m.M12);
        var ay = new Vector2(m.M21, m.M22);
        var sx = ax.Length();
        var sy = ay.Length();
        var w = Math.Abs(localRect.Width) * sx;
        var h = Math.Abs(localRect.Height) * sy;
        var rotation = MathF.Atan2(ax.Y, ax.X) * (180f / MathF.PI);
        if (Math.Abs(rotation) < 0.01f) rotation = 0;
        // Local y points up and window y down, so an unmirrored mapping has a negative cross product.
        var mirrored = ax.X * ay.Y - ax.Y * ay.X > 0;
        var box = new Rect(center.X - w / 2, center.Y - h / 2, w, h);
        Rect bounds;
        if (rotation == 0) bounds = box;
        else
        {
            var hw = localRect.Width / 2;
            var hh = localRect.Height / 2;
            var c = localRect.Center;
            var p0 = Vector2.Transform(c + new Vector2(-hw, -hh), m);
            var p1 = Vector2.Transform(c + new Vector2(hw, -hh), m);
            var p2 = Vector2.Transform(c + new Vector2(-hw, hh), m);
            var p3 = Vector2.Transform(c + new Vector2(hw, hh), m);
            var min = Vector2.Min(Vector2.Min(p0, p1), Vector2.Min(p2, p3));
            var max = Vector2.Max(Vector2.Max(p0, p1), Vector2.Max(p2, p3));
            bounds = Rect.FromMinMax(min.X, min.Y, max.X, max.Y);
        }
        return new UiPlacement(box, rotation, mirrored, sx, sy, bounds);
    }
}
