using Raylib_cs;

namespace TenvoraZuvo.Platform.Render;

/// <summary>
/// Builds a font's atlas texture with its mipmaps made on the CPU and uploaded with it, the characters and size of
/// <see cref="FontLocator"/>: the same glyphs and packing as Raylib's own loader, without a mipmap pass on the GPU at
/// the first text drawn (a software GL compiles one for it). Main thread only; needs an open window.
/// </summary>
internal static class FontAtlas
{
    // Raylib's loader pads every glyph by this much in its atlas.
    private const int GlyphPadding = 4;

    /// <summary>The font with a mipmapped atlas, or one whose texture id is 0 when the file cannot be read.</summary>
    public static unsafe Font Load(string path)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return default; }
        var codepoints = FontLocator.Codepoints;
        var font = new Font { BaseSize = FontLocator.AtlasSize, GlyphCount = codepoints.Length, GlyphPadding = GlyphPadding };
        fixed (byte* data = bytes)
        fixed (int* cps = codepoints)
        {
            font.Glyphs = Raylib.LoadFontData(data, bytes.Length, font.BaseSize, cps, codepoints.Length, FontType.Default);
        }
        if (font.Glyphs == null) return default;
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(font.Glyphs, &recs, font.GlyphCount, font.BaseSize, GlyphPadding, 0);
        font.Recs = recs;
        Raylib.ImageMipmaps(&atlas);
        font.Texture = Raylib.LoadTextureFromImage(atlas);
        Raylib.UnloadImage(atlas);
        if (font.Texture.Id != 0) return font;
        Raylib.UnloadFont(font);
        return default;
    }
}
