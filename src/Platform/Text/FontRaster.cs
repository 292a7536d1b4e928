using Raylib_cs;

namespace TenvoraZuvo.Platform.Text;

/// <summary>
/// A font rasterised on the CPU, from its file or from the font cache: its glyphs and their places, the mipmapped
/// atlas image, and the glyph advances. The glyphs keep their images' sizes and formats but no pixels: text is drawn
/// from the atlas alone, so each glyph's own image goes as soon as the atlas holds it. Needs no window; any thread.
/// Its native memory is Raylib's, but for an atlas read from the cache, which may be the cache file's own mapped
/// pages: the atlas goes with <see cref="ReleaseAtlas"/> once uploaded, the glyphs and places with the font.
/// </summary>
internal sealed class FontRaster
{
    /// <summary>Raylib's loader pads every glyph by this much in its atlas.</summary>
    public const int GlyphPadding = 4;

    /// <summary>The atlas's packing: Raylib's default, rows of glyphs (the same as its own font loader).</summary>
    public const int PackMethod = 0;

    private readonly Action? _releaseAtlas;

    /// <param name="releaseAtlas">Frees the atlas image; null for one of Raylib's own (<see cref="Raylib.UnloadImage"/>).</param>
    public FontRaster(Font font, Image atlas, Action? releaseAtlas = null)
    {
        Font = font;
        Atlas = atlas;
        Advances = Read(font);
        _releaseAtlas = releaseAtlas;
    }

    /// <summary>The glyphs, their places in the atlas, the size and padding; no texture yet.</summary>
    public Font Font { get; }

    /// <summary>The atlas image with its mipmaps: the glyphs' coverage, one byte a pixel (grayscale), drawn as alpha over white.</summary>
    public Image Atlas { get; }

    /// <summary>Each glyph's character and the advance the renderer draws it with.</summary>
    public IReadOnlyList<KeyValuePair<int, float>> Advances { get; }

    /// <summary>The cache file this raster is to be written to after the first frame, or null when it came from there.</summary>
    public FontCache.PendingWrite? PendingWrite { get; set; }

    private static unsafe IReadOnlyList<KeyValuePair<int, float>> Read(Font font) =>
        RaylibFontMetricsSource.Advances(font.Glyphs, font.GlyphCount);

    /// <summary>Rasterises <paramref name="fontFile"/>'s <paramref name="codepoints"/> at <paramref name="size"/> pixels. Null when the bytes hold no font.</summary>
    public static unsafe FontRaster? Rasterize(ReadOnlySpan<byte> fontFile, int[] codepoints, int size)
    {
        var font = new Font { BaseSize = size, GlyphCount = codepoints.Length, GlyphPadding = GlyphPadding };
        fixed (byte* data = fontFile)
        fixed (int* cps = codepoints)
        {
            font.Glyphs = Raylib.LoadFontData(data, fontFile.Length, font.BaseSize, cps, codepoints.Length, FontType.Default);
        }
        if (font.Glyphs == null) return null;
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(font.Glyphs, &recs, font.GlyphCount, font.BaseSize, GlyphPadding, PackMethod);
        font.Recs = recs;
        for (var i = 0; i < font.GlyphCount; i++)
        {
            Raylib.UnloadImage(font.Glyphs[i].Image);
            font.Glyphs[i].Image.Data = null;
        }
        Raylib.ImageMipmaps(&atlas);
        return new FontRaster(font, Coverage(atlas));
    }

    // Raylib's atlas is white with the glyphs' coverage as alpha, two bytes a pixel: the coverage alone is kept, one
    // byte a pixel, every mipmap level as it was (the white is the same everywhere).
    private static unsafe Image Coverage(Image atlas)
    {
        if (atlas.Format != PixelFormat.UncompressedGrayAlpha || atlas.Data == null) return atlas;
        var pixels = FontCache.AtlasBytes(atlas.Width, atlas.Height, atlas.Mipmaps, PixelFormat.UncompressedGrayscale);
        var from = (byte*)atlas.Data;
        var to = (byte*)Raylib.MemAlloc((uint)pixels);
        if (to == null) return atlas;
        for (long i = 0; i < pixels; i++) to[i] = from[2 * i + 1];
        Raylib.UnloadImage(atlas);
        return new Image { Data = to, Width = atlas.Width, Height = atlas.Height, Mipmaps = atlas.Mipmaps, Format = PixelFormat.UncompressedGrayscale };
    }

    /// <summary>Frees the atlas image, once its texture is made or when no window takes it. Once.</summary>
    public void ReleaseAtlas()
    {
        if (_releaseAtlas != null) _releaseAtlas();
        else Raylib.UnloadImage(Atlas);
    }

    /// <summary>Frees the glyphs, their places and the atlas image (for a raster no window took). Not after an upload.</summary>
    public unsafe void Free()
    {
        Raylib.UnloadFontData(Font.Glyphs, Font.GlyphCount);
        Raylib.MemFree(Font.Recs);
        ReleaseAtlas();
    }
}
