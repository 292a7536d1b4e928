using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.Platform.Ui;

/// <summary>Draw-command building shared by the image graphics.</summary>
internal static class UiShapes
{
    public static Rect FitAspect(Rect r, float aspect)
    {
        if (aspect <= 0 || r.Width <= 0 || r.Height <= 0) return r;
        if (r.Width / r.Height > aspect)
        {
            var w = r.Height * aspect;
            return new Rect(r.X + (r.Width - w) / 2, r.Y, w, r.Height);
        }
        var h = r.Width / aspect;
        return new Rect(r.X, r.Y + (r.Height - h) / 2, r.Width, h);
    }

    /// <summary>Shrinks a local rectangle (y up) and its texture part (rows top first) to a bar of the given amount.</summary>
    public static void CutBar(ref Rect rect, ref Rect src, bool horizontal, FillOrigin origin, float amount)
    {
        if (horizontal)
        {
            var fromRight = origin == FillOrigin.Right;
            var w = rect.Width * amount;
            var sw = src.Width * amount;
            rect = fromRight ? new Rect(rect.XMax - w, rect.Y, w, rect.Height) : rect with { Width = w };
            src = fromRight ? new Rect(src.XMax - sw, src.Y, sw, src.Height) : src with { Width = sw };
        }
        else
        {
            var fromTop = origin == FillOrigin.Top;
            var h = rect.Height * amount;
            var sh = src.Height * amount;
            rect = fromTop ? new Rect(rect.X, rect.YMax - h, rect.Width, h) : rect with { Height = h };
            src = fromTop ? src with { Height = sh } : new Rect(src.X, src.YMax - sh, src.Width, sh);
        }
    }

    public static float RadiusPixels(ImageShape shape, float cornerRadius, UiPlacement p) => shape switch
    {
        ImageShape.RoundedRectangle => Math.Min(cornerRadius * Math.Min(p.ScaleX, p.ScaleY), Math.Min(p.Box.Width, p.Box.Height) / 2),
        ImageShape.Circle => Math.Min(p.Box.Width, p.Box.Height) / 2,
        _ => 0,
    };

    public static void FillShape(DrawList list, UiPlacement p, ImageShape shape, float radius, Color color)
    {
        if (shape == ImageShape.Circle)
        {
            var c = p.Box.Center;
            list.FillCircle(c, radius, color);
        }
        else if (radius > 0)
            list.Commands.Add(new DrawCommand(DrawCommandKind.RoundedRect, p.Box, color, radius, Rotation: p.Rotation));
        else
            list.Commands.Add(new DrawCommand(DrawCommandKind.Rect, p.Box, color, Rotation: p.Rotation));
    }

    public static void Texture(DrawList list, UiPlacement p, Texture2D tex, Rect src, float radius, Color color)
    {
        if (p.Mirrored) src = src with { Height = -src.Height };
        if (radius > 0)
            list.Commands.Add(new DrawCommand(DrawCommandKind.TextureRounded, p.Box, color, radius, Payload: tex, Source: src, Rotation: p.Rotation));
        else
            list.Commands.Add(new DrawCommand(DrawCommandKind.Texture, p.Box, color, Payload: tex, Source: src, Rotation: p.Rotation));
    }

    public static void Radial(DrawList list, UiPlacement p, FillOrigin origin, bool clockwise, float amount, Color color,
        bool circle, Texture2D? tex, Rect src)
    {
        float start = origin switch
        {
            FillOrigin.Right => 90,
            FillOrigin.Bottom => 180,
            FillOrigin.Left => 270,
            _ => 0,
        };
        var sweep = 360f * amount;
        var (a0, a1) = clockwise ? (start, start + sweep) : (start - sweep, start);
        if (circle)
        {
            // Pie slices carry no rotation of their own: turn the angles instead.
            list.FillPie(p.Box.Center, Math.Min(p.Box.Width, p.Box.Height) / 2, a0 + p.Rotation, a1 + p.Rotation, color);
            return;
        }
        if (tex != null && p.Mirrored) src = src with { Height = -src.Height };
        list.Commands.Add(new DrawCommand(DrawCommandKind.RadialFill, p.Box, color, a0, a1, Payload: tex, Source: src, Rotation: p.Rotation));
    }
}
