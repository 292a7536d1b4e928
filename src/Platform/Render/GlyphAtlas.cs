using System.Numerics;
using Raylib_cs;
using SkiaSharp;
using TenvoraZuvo.Platform.Engine;
using RlColor = Raylib_cs.Color;
using Texture2D = Raylib_cs.Texture2D;

namespace TenvoraZuvo.Platform.Render;

/// <summary>
/// Draws shaped glyph runs: each glyph is rasterised with Skia the first time it is drawn at a pixel size and kept in
/// pages of a shared texture, so text already drawn costs lookups only. The first page is made with the first such
/// glyph; text the plain atlas shows never opens a page or a face. Glyph 0 (a character no installed font holds) is
/// one box. Main thread only; needs an open window.
/// </summary>
internal sealed class GlyphAtlas : IDisposable
{
    /// <summary>Side of one page texture in pixels.</summary>
    public const int PageSize = 1024;

    // Glyphs larger than this are rasterised at it and drawn scaled.
    private const int MaxRasterSize = 96;
    private const int Padding = 1;
    // A screen of text needs a few pages; past this many, the pages are cleared and filled anew.
    private const int MaxPages = 4;

    private readonly Dictionary<(FontFace Face, uint Glyph, int Size), Slot> _slots = new();
    private readonly Dictionary<string, SKTypeface?> _typefaces = new(StringComparer.Ordinal);
    private readonly Dictionary<(FontFace Face, int Size), SKFont> _fonts = new();
    private readonly List<Texture2D> _pages = new();
    private int _shelfX, _shelfY, _shelfHeight;

    /// <summary>Page textures made so far.</summary>
    public int PageCount => _pages.Count;

    private readonly record struct Slot(int Page, Rectangle Source, float Left, float Top);

    /// <summary>Draws <paramref name="run"/> in <paramref name="box"/> (its top at the glyph box's top) at glyph height <paramref name="glyphHeight"/> pixels.</summary>
    public void Draw(GlyphRun run, Rect box, float glyphHeight, float rotation, RlColor color)
    {
        var em = glyphHeight * run.EmPerGlyphHeight;
        if (em < 0.5f || run.Count == 0) return;
        var size = Math.Clamp((int)MathF.Round(em), 1, MaxRasterSize);
        var scale = em / size;
        var baseline = box.Y + glyphHeight * run.Ascent;
        var center = box.Center;
        for (var g = 0; g < run.Count; g++)
        {
            if (!TryGet(run.Face, run.Glyphs[g], size, out var slot) || slot.Source.Width <= 0) continue;
            var x = box.X + run.X[g] * em + slot.Left * scale;
            var y = baseline - run.Y[g] * em + slot.Top * scale;
            var w = slot.Source.Width * scale;
            var h = slot.Source.Height * scale;
            var page = _pages[slot.Page];
            if (rotation == 0)
            {
                Raylib.DrawTexturePro(page, slot.Source, new Rectangle(x, y, w, h), Vector2.Zero, 0, color);
                continue;
            }
            var glyphCenter = Rotate(new Vector2(x + w / 2, y + h / 2), center, rotation);
            Raylib.DrawTexturePro(page, slot.Source, new Rectangle(glyphCenter.X, glyphCenter.Y, w, h), new Vector2(w / 2, h / 2), rotation, color);
        }
    }

    private bool TryGet(FontFace face, uint glyph, int size, out Slot slot)
    {
        if (_slots.TryGetValue((face, glyph, size), out slot)) return true;
        if (!Rasterize(face, glyph, size, out slot)) return false;
        _slots[(face, glyph, size)] = slot;
        return true;
    }

    private bool Rasterize(FontFace face, uint glyph, int size, out Slot slot)
    {
        slot = default;
        var font = Font(face, size);
        using var path = glyph == 0 || font == null ? BoxPath(size) : font.GetGlyphPath((ushort)glyph);
        if (path == null || path.IsEmpty)
        {
            // A glyph without an outline (a space, a joiner) draws nothing.
            slot = new Slot(0, default, 0, 0);
            return true;
        }
        var bounds = path.Bounds;
        var left = (int)MathF.Floor(bounds.Left) - Padding;
        var top = (int)MathF.Floor(bounds.Top) - Padding;
        var width = (int)MathF.Ceiling(bounds.Right) + Padding - left;
        var height = (int)MathF.Ceiling(bounds.Bottom) + Padding - top;
        if (width <= 0 || height <= 0 || width > PageSize || height > PageSize) return false;
        if (!Place(width, height, out var page, out var px, out var py)) return false;
        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Alpha8, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        using (var paint = new SKPaint { IsAntialias = true, Color = SKColors.White })
        {
            canvas.Clear(SKColors.Transparent);
            canvas.Translate(-left, -top);
            canvas.DrawPath(path, paint);
        }
        var alpha = bitmap.Bytes;
        var rgba = new byte[width * height * 4];
        for (var i = 0; i < width * height; i++)
        {
            rgba[i * 4] = rgba[i * 4 + 1] = rgba[i * 4 + 2] = 255;
            rgba[i * 4 + 3] = alpha[i];
        }
        var source = new Rectangle(px, py, width, height);
        Raylib.UpdateTextureRec(_pages[page], source, rgba);
        slot = new Slot(page, source, left, top);
        return true;
    }

    // The mark of a character no installed font holds: an outlined box about as large as a capital.
    private static SKPath BoxPath(int size)
    {
        var path = new SKPath();
        var w = size * 0.55f;
        var h = size * 0.7f;
        var stroke = Math.Max(1f, size * 0.06f);
        var x = size * 0.08f;
        path.AddRect(SKRect.Create(x, -h, w, h));
        path.AddRect(SKRect.Create(x + stroke, -h + stroke, w - 2 * stroke, h - 2 * stroke), SKPathDirection.CounterClockwise);
        return path;
    }

    private SKFont? Font(FontFace face, int size)
    {
        if (_fonts.TryGetValue((face, size), out var font)) return font;
        var path = face.FilePath;
        if (path == null) return null;
        if (!_typefaces.TryGetValue(path, out var typeface))
        {
            typeface = SKTypeface.FromFile(path);
            if (typeface == null) EngineLog.Warning("Font could not be opened for drawing, its glyphs are boxes: " + path);
            _typefaces[path] = typeface;
        }
        if (typeface == null) return null;
        font = new SKFont(typeface, size) { Edging = SKFontEdging.Antialias, Subpixel = true, Hinting = SKFontHinting.Slight };
        _fonts[(face, size)] = font;
        return font;
    }

    // Shelves across a page, a new page when the last one is full.
    private bool Place(int width, int height, out int page, out int x, out int y)
    {
        if (_pages.Count == 0) NewPage();
        if (_shelfX + width > PageSize)
        {
            _shelfY += _shelfHeight;
            _shelfX = 0;
            _shelfHeight = 0;
        }
        if (_shelfY + height > PageSize) NewPage();
        page = _pages.Count - 1;
        x = _shelfX;
        y = _shelfY;
        _shelfX += width;
        _shelfHeight = Math.Max(_shelfHeight, height);
        return page >= 0;
    }

    private void NewPage()
    {
        if (_pages.Count >= MaxPages)
        {
            foreach (var p in _pages) Raylib.UnloadTexture(p);
            _pages.Clear();
            _slots.Clear();
        }
        var image = Raylib.GenImageColor(PageSize, PageSize, RlColor.Blank);
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        _pages.Add(texture);
        _shelfX = _shelfY = _shelfHeight = 0;
    }

    private static Vector2 Rotate(Vector2 p, Vector2 center, float degrees)
    {
        var (sin, cos) = MathF.SinCos(degrees * MathF.PI / 180f);
        var d = p - center;
        return center + new Vector2(d.X * cos - d.Y * sin, d.X * sin + d.Y * cos);
    }

    public void Dispose()
    {
        foreach (var p in _pages) Raylib.UnloadTexture(p);
        _pages.Clear();
        _slots.Clear();
        foreach (var f in _fonts.Values) f.Dispose();
        _fonts.Clear();
        foreach (var t in _typefaces.Values) t?.Dispose();
        _typefaces.Clear();
    }
}
