using System.Numerics;
using Raylib_cs;
using SkiaSharp;
using TenvoraZuvo.Platform.Engine;
using RlColor = Raylib_cs.Color;
using Texture2D = Raylib_cs.Texture2D;

namespace TenvoraZuvo.Platform.Text;

/// <summary>
/// Draws shaped glyph runs: each glyph is rasterised with Skia the first time it is drawn at a pixel size and kept in
/// pages of a shared texture, so text already drawn costs lookups only. The first page is made with the first such
/// glyph; text the plain atlas shows never opens a page or a face. Glyph 0 (a character no installed font holds) is
/// one box, drawn without opening its face. A glyph is cut at <see cref="Overhang"/> above and below its run's box, so
/// marks stacked on a letter never leave the line's cell. Main thread only; needs an open window.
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

    private readonly Dictionary<(FontFileFace Face, uint Glyph, int Size), Slot> _slots = new();
    private readonly Dictionary<FontFileFace, SKTypeface?> _typefaces = new();
    private readonly Dictionary<(FontFileFace Face, int Size), SKFont> _fonts = new();
    private readonly List<Texture2D> _pages = new();
    private readonly ShelfPacker _packer = new(PageSize);

    /// <summary>Page textures made so far.</summary>
    public int PageCount => _pages.Count;

    /// <summary>
    /// How far past the glyph box's top and bottom a glyph may reach, in glyph heights: room for the accents and marks
    /// fonts draw beyond their ascent and descent, while a stack of marks on one letter stays within its line's cell.
    /// </summary>
    public const float Overhang = 0.2f;

    /// <summary>A glyph's place on a page, and its pixels' corner from its origin at the raster size.</summary>
    internal readonly record struct Slot(int Page, Rectangle Source, float Left, float Top);

    /// <summary>The raster size a run is drawn from at this glyph height (0: too small to draw), and its scale to the drawn size.</summary>
    internal static int RasterSize(GlyphRun run, float glyphHeight, out float scale)
    {
        var em = glyphHeight * run.EmPerGlyphHeight;
        scale = 1;
        if (em < 0.5f) return 0;
        var size = Math.Clamp((int)MathF.Round(em), 1, MaxRasterSize);
        scale = em / size;
        return size;
    }

    /// <summary>
    /// Where glyph <paramref name="g"/> of <paramref name="run"/> is drawn in <paramref name="box"/> (unrotated) and the
    /// part of its slot drawn there: cut at <see cref="Overhang"/> above and below the box. False when none of it is left.
    /// </summary>
    internal static bool Place(GlyphRun run, int g, Rect box, float glyphHeight, float scale, in Slot slot, out Rectangle dest, out Rectangle source)
    {
        var em = glyphHeight * run.EmPerGlyphHeight;
        var baseline = box.Y + glyphHeight * run.Ascent;
        dest = new Rectangle(box.X + run.X[g] * em + slot.Left * scale, baseline - run.Y[g] * em + slot.Top * scale,
            slot.Source.Width * scale, slot.Source.Height * scale);
        source = slot.Source;
        var top = box.Y - glyphHeight * Overhang;
        var bottom = box.YMax + glyphHeight * Overhang;
        if (dest.Height <= 0 || dest.Y >= bottom || dest.Y + dest.Height <= top) return false;
        var cutTop = Math.Max(0, top - dest.Y);
        var cutBottom = Math.Max(0, dest.Y + dest.Height - bottom);
        if (cutTop <= 0 && cutBottom <= 0) return true;
        var perPixel = source.Height / dest.Height;
        source.Y += cutTop * perPixel;
        source.Height -= (cutTop + cutBottom) * perPixel;
        dest.Y += cutTop;
        dest.Height -= cutTop + cutBottom;
        return dest.Height > 0 && source.Height > 0;
    }

    /// <summary>Draws <paramref name="run"/> in <paramref name="box"/> (its top at the glyph box's top) at glyph height <paramref name="glyphHeight"/> pixels.</summary>
    public void Draw(GlyphRun run, Rect box, float glyphHeight, float rotation, RlColor color)
    {
        var size = RasterSize(run, glyphHeight, out var scale);
        if (size == 0 || run.Count == 0) return;
        var center = box.Center;
        for (var g = 0; g < run.Count; g++)
        {
            if (!TryGet(run.Face, run.Glyphs[g], size, out var slot) || slot.Source.Width <= 0) continue;
            if (!Place(run, g, box, glyphHeight, scale, slot, out var dest, out var source)) continue;
            var page = _pages[slot.Page];
            if (rotation == 0)
            {
                Raylib.DrawTexturePro(page, source, dest, Vector2.Zero, 0, color);
                continue;
            }
            var (w, h) = (dest.Width, dest.Height);
            var glyphCenter = Rotate(new Vector2(dest.X + w / 2, dest.Y + h / 2), center, rotation);
            Raylib.DrawTexturePro(page, source, new Rectangle(glyphCenter.X, glyphCenter.Y, w, h), new Vector2(w / 2, h / 2), rotation, color);
        }
    }

    /// <summary>
    /// What a glyph's raster is kept under: the face (its file and, in a collection, its index: two faces of one file
    /// number their glyphs each their own way), the glyph and the raster size.
    /// </summary>
    internal static (FontFileFace Face, uint Glyph, int Size) SlotKey(FontFace face, uint glyph, int size) =>
        (FileFace(face), glyph, size);

    private static FontFileFace FileFace(FontFace face) => new(face.FilePath ?? "", face.FaceIndex);

    private bool TryGet(FontFace face, uint glyph, int size, out Slot slot)
    {
        var key = SlotKey(face, glyph, size);
        if (_slots.TryGetValue(key, out slot)) return true;
        if (!Rasterize(face, glyph, size, out slot)) return false;
        _slots[key] = slot;
        return true;
    }

    private bool Rasterize(FontFace face, uint glyph, int size, out Slot slot)
    {
        slot = default;
        // The box needs no face: a line of characters no font holds opens no file to be drawn.
        var font = glyph == 0 ? null : Font(face, size);
        using var path = font == null ? BoxPath(size) : font.GetGlyphPath((ushort)glyph);
        if (path == null || path.IsEmpty)
        {
            // A glyph without an outline (a space, a joiner) draws nothing.
            slot = new Slot(0, default, 0, 0);
            return true;
        }
        var (left, top, width, height) = PixelBounds(path.Bounds);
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

    /// <summary>The whole pixels an outline with these bounds covers, with the padding around it: its corner and size.</summary>
    internal static (int Left, int Top, int Width, int Height) PixelBounds(SKRect bounds)
    {
        var left = (int)MathF.Floor(bounds.Left) - Padding;
        var top = (int)MathF.Floor(bounds.Top) - Padding;
        return (left, top, (int)MathF.Ceiling(bounds.Right) + Padding - left, (int)MathF.Ceiling(bounds.Bottom) + Padding - top);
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
        var file = FileFace(face);
        if (_fonts.TryGetValue((file, size), out var font)) return font;
        if (face.FilePath == null) return null;
        if (!_typefaces.TryGetValue(file, out var typeface))
        {
            typeface = SKTypeface.FromFile(file.Path, file.Index);
            if (typeface == null) EngineLog.Warning("Font could not be opened for drawing, its glyphs are boxes: " + file);
            _typefaces[file] = typeface;
        }
        if (typeface == null) return null;
        font = new SKFont(typeface, size) { Edging = SKFontEdging.Antialias, Subpixel = true, Hinting = SKFontHinting.Slight };
        _fonts[(file, size)] = font;
        return font;
    }

    // Shelves across a page, a new page when the last one is full.
    private bool Place(int width, int height, out int page, out int x, out int y)
    {
        if (_pages.Count == 0) NewPage();
        if (!_packer.TryPlace(width, height, out x, out y))
        {
            NewPage();
            if (!_packer.TryPlace(width, height, out x, out y))
            {
                page = -1;
                return false;
            }
        }
        page = _pages.Count - 1;
        return true;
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
        _packer.Reset();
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
