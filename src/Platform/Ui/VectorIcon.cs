using System.Globalization;
using SkiaSharp;

namespace TenvoraZuvo.Platform.Ui;

/// <summary>
/// A one-colour picture read from a small SVG document: paths, circles, ellipses, rectangles, lines, polylines and
/// polygons, filled and/or stroked (with the stroke width, caps, joins and fill rule of the element or its groups),
/// inside the root's viewBox. Colours are ignored: everything drawn is white, for the image's tint to colour it.
/// </summary>
public sealed class VectorIcon : IDisposable
{
    private readonly List<(SKPath Path, bool Fill, float Stroke, SKStrokeCap Cap, SKStrokeJoin Join)> _shapes;
    private readonly SKRect _viewBox;

    private VectorIcon(SKRect viewBox, List<(SKPath, bool, float, SKStrokeCap, SKStrokeJoin)> shapes)
    {
        _viewBox = viewBox;
        _shapes = shapes;
    }

    /// <summary>Number of shapes read.</summary>
    public int ShapeCount => _shapes.Count;

    /// <summary>Reads <paramref name="svg"/>; a document that is not SVG, or whose shapes cannot be read, throws <see cref="FormatException"/>.</summary>
    public static VectorIcon Parse(string svg)
    {
        SvgElement root;
        try
        {
            root = SvgElement.Parse(svg);
        }
        catch (FormatException e)
        {
            throw new FormatException("not an SVG document: " + e.Message, e);
        }
        if (root.Name != "svg") throw new FormatException("not an SVG document: <" + root.Name + ">");
        var box = Numbers(Attr(root, "viewBox") ?? "0 0 " + (Attr(root, "width") ?? "24") + " " + (Attr(root, "height") ?? "24"));
        if (box.Length != 4 || box[2] <= 0 || box[3] <= 0) throw new FormatException("the viewBox needs four numbers and a positive size");
        var shapes = new List<(SKPath, bool, float, SKStrokeCap, SKStrokeJoin)>();
        foreach (var e in root.Descendants())
        {
            var path = Shape(e);
            if (path == null) continue;
            var fill = Inherited(e, "fill") ?? "black";
            var stroke = Inherited(e, "stroke") ?? "none";
            if (Inherited(e, "fill-rule") == "evenodd") path.FillType = SKPathFillType.EvenOdd;
            var width = stroke == "none" ? 0 : Number(Inherited(e, "stroke-width") ?? "1");
            var cap = Inherited(e, "stroke-linecap") switch { "round" => SKStrokeCap.Round, "square" => SKStrokeCap.Square, _ => SKStrokeCap.Butt };
            var join = Inherited(e, "stroke-linejoin") switch { "round" => SKStrokeJoin.Round, "bevel" => SKStrokeJoin.Bevel, _ => SKStrokeJoin.Miter };
            shapes.Add((path, fill != "none", width, cap, join));
        }
        if (shapes.Count == 0) throw new FormatException("the SVG document draws nothing");
        return new VectorIcon(new SKRect(box[0], box[1], box[0] + box[2], box[1] + box[3]), shapes);
    }

    /// <summary>The picture as RGBA bytes (white, with coverage in alpha), <paramref name="width"/> by <paramref name="height"/> pixels, top row first.</summary>
    public byte[] Render(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            canvas.Scale(width / _viewBox.Width, height / _viewBox.Height);
            canvas.Translate(-_viewBox.Left, -_viewBox.Top);
            using var paint = new SKPaint { IsAntialias = true, Color = SKColors.White };
            foreach (var (path, fill, stroke, cap, join) in _shapes)
            {
                if (fill)
                {
                    paint.Style = SKPaintStyle.Fill;
                    canvas.DrawPath(path, paint);
                }
                if (stroke > 0)
                {
                    paint.Style = SKPaintStyle.Stroke;
                    paint.StrokeWidth = stroke;
                    paint.StrokeCap = cap;
                    paint.StrokeJoin = join;
                    canvas.DrawPath(path, paint);
                }
            }
        }
        var pixels = bitmap.Bytes;
        // Drawn in white only: the colour channels are full wherever anything shows, so no dark fringe is blended in.
        for (var i = 0; i < pixels.Length; i += 4)
            pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
        return pixels;
    }

    public void Dispose()
    {
        foreach (var s in _shapes) s.Path.Dispose();
        _shapes.Clear();
    }

    private static SKPath? Shape(SvgElement e)
    {
        switch (e.Name)
        {
            case "path":
                var d = Attr(e, "d");
                return string.IsNullOrWhiteSpace(d) ? null : SKPath.ParseSvgPathData(d) ?? throw new FormatException("unreadable path data: " + d);
            case "circle":
                var circle = new SKPath();
                circle.AddCircle(Number(Attr(e, "cx")), Number(Attr(e, "cy")), Number(Attr(e, "r")));
                return circle;
            case "ellipse":
                var ellipse = new SKPath();
                var (ex, ey, erx, ery) = (Number(Attr(e, "cx")), Number(Attr(e, "cy")), Number(Attr(e, "rx")), Number(Attr(e, "ry")));
                ellipse.AddOval(new SKRect(ex - erx, ey - ery, ex + erx, ey + ery));
                return ellipse;
            case "rect":
                var rect = new SKPath();
                var r = new SKRect(Number(Attr(e, "x")), Number(Attr(e, "y")), 0, 0);
                r.Right = r.Left + Number(Attr(e, "width"));
                r.Bottom = r.Top + Number(Attr(e, "height"));
                var rx = Number(Attr(e, "rx") ?? Attr(e, "ry"));
                if (rx > 0) rect.AddRoundRect(r, rx, Number(Attr(e, "ry") ?? Attr(e, "rx")));
                else rect.AddRect(r);
                return rect;
            case "line":
                var line = new SKPath();
                line.MoveTo(Number(Attr(e, "x1")), Number(Attr(e, "y1")));
                line.LineTo(Number(Attr(e, "x2")), Number(Attr(e, "y2")));
                return line;
            case "polyline":
            case "polygon":
                var points = Numbers(Attr(e, "points") ?? "");
                if (points.Length < 4) return null;
                var poly = new SKPath();
                poly.MoveTo(points[0], points[1]);
                for (var i = 2; i + 1 < points.Length; i += 2) poly.LineTo(points[i], points[i + 1]);
                if (e.Name == "polygon") poly.Close();
                return poly;
            default:
                return null;
        }
    }

    private static string? Attr(SvgElement e, string name) => e.Attribute(name)?.Trim();

    private static string? Inherited(SvgElement e, string name)
    {
        for (var at = e; at != null; at = at.Parent)
            if (Attr(at, name) is { } v) return v;
        return null;
    }

    private static float Number(string? s)
    {
        if (string.IsNullOrEmpty(s)) return 0;
        if (s.EndsWith("px", StringComparison.Ordinal)) s = s[..^2];
        return float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : throw new FormatException("not a number: " + s);
    }

    private static float[] Numbers(string s) =>
        s.Split([' ', ',', '\t', '\n', '\r'], StringSplitOptions.RemoveEmptyEntries).Select(Number).ToArray();
}
