using System.Collections.Concurrent;
using Raylib_cs;

namespace TenvoraZuvo.Platform.Render;

/// <summary>
/// Builds a font's atlas texture with its mipmaps made on the CPU and uploaded with it, the characters and size of
/// <see cref="FontLocator"/>: the same glyphs and packing as Raylib's own loader, without a mipmap pass on the GPU at
/// the first text drawn (a software GL compiles one for it). The CPU part (rasterising the glyphs, packing and
/// mipmapping the atlas) can run ahead on a worker thread (<see cref="Prepare"/>) while the window opens; the upload
/// stays on the main thread.
/// </summary>
internal static class FontAtlas
{
    // Raylib's loader pads every glyph by this much in its atlas.
    private const int GlyphPadding = 4;

    // Font files whose rasterising was started ahead, until the renderer takes each one. Run once, by whoever asks
    // first: the worker, or the main thread if it needs the font before the worker got to it.
    private static readonly ConcurrentDictionary<string, Lazy<FontRaster?>> _prepared = new(StringComparer.Ordinal);

    /// <summary>Starts rasterising these font files on worker threads (null paths and files already started are skipped). Any thread.</summary>
    public static void Prepare(params string?[] paths)
    {
        foreach (var path in paths)
        {
            if (path == null) continue;
            var raster = new Lazy<FontRaster?>(() => FontRaster.Rasterize(path), LazyThreadSafetyMode.ExecutionAndPublication);
            if (_prepared.TryAdd(path, raster)) ThreadPool.UnsafeQueueUserWorkItem(static r => _ = r.Value, raster, preferLocal: false);
        }
    }

    /// <summary>The glyph advances of a font file whose rasterising was started ahead (waiting for it), or null when it was not.</summary>
    public static IReadOnlyList<KeyValuePair<int, float>>? PreparedAdvances(string path) =>
        _prepared.TryGetValue(path, out var raster) ? raster.Value?.Advances : null;

    /// <summary>The font with a mipmapped atlas, or one whose texture id is 0 when the file cannot be read. Main thread only; needs an open window.</summary>
    public static unsafe Font Load(string path)
    {
        var raster = _prepared.TryRemove(path, out var prepared) ? prepared.Value : FontRaster.Rasterize(path);
        if (raster == null) return default;
        var font = raster.Font;
        var atlas = raster.Atlas;
        font.Texture = Raylib.LoadTextureFromImage(atlas);
        Raylib.UnloadImage(atlas);
        if (font.Texture.Id != 0) return font;
        Raylib.UnloadFont(font);
        return default;
    }

    /// <summary>A font file rasterised on the CPU: its glyphs and their places, the mipmapped atlas image, and the glyph advances.</summary>
    private sealed class FontRaster
    {
        private FontRaster(Font font, Image atlas, IReadOnlyList<KeyValuePair<int, float>> advances)
        {
            Font = font;
            Atlas = atlas;
            Advances = advances;
        }

        public Font Font { get; }

        public Image Atlas { get; }

        public IReadOnlyList<KeyValuePair<int, float>> Advances { get; }

        /// <summary>Needs no window; any thread. Null when the file cannot be read or holds no font.</summary>
        public static unsafe FontRaster? Rasterize(string path)
        {
            byte[] bytes;
            try { bytes = File.ReadAllBytes(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
            var codepoints = FontLocator.Codepoints;
            var font = new Font { BaseSize = FontLocator.AtlasSize, GlyphCount = codepoints.Length, GlyphPadding = GlyphPadding };
            fixed (byte* data = bytes)
            fixed (int* cps = codepoints)
            {
                font.Glyphs = Raylib.LoadFontData(data, bytes.Length, font.BaseSize, cps, codepoints.Length, FontType.Default);
            }
            if (font.Glyphs == null) return null;
            var advances = RaylibFontMetricsSource.Advances(font.Glyphs, codepoints.Length);
            Rectangle* recs = null;
            var atlas = Raylib.GenImageFontAtlas(font.Glyphs, &recs, font.GlyphCount, font.BaseSize, GlyphPadding, 0);
            font.Recs = recs;
            Raylib.ImageMipmaps(&atlas);
            return new FontRaster(font, atlas, advances);
        }
    }
}
