using System.Runtime.CompilerServices;
using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.Platform.Text;

/// <summary>
/// Connects the UI to the renderer's fonts as soon as the platform assembly loads, so that labels measure with the
/// renderer's glyph data in the window and headless alike, without any host having to remember a setup call.
/// </summary>
internal static class UiRenderSetup
{
#pragma warning disable CA2255 // The hook only stores four references; it touches no native code until text is measured.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Install()
    {
        UiText.MetricsSource = new RaylibFontMetricsSource();
        UiText.Shaper = new HarfBuzzTextShaper();
        UiText.EmojiAtlas = new ColorEmojiAtlas();
        UiFont.Default = DefaultFont();
    }

    internal static UiFont DefaultFont()
    {
        var regular = FontLocator.DefaultFontPath;
        if (regular == null) return new UiFont(new FontFace("built-in", null));
        static FontFace? Face(string? path) => path == null ? null : new FontFace(Path.GetFileNameWithoutExtension(path), path);
        return new UiFont(Face(regular)!, Face(FontLocator.BoldFontPath), Face(FontLocator.ItalicFontPath), Face(FontLocator.BoldItalicFontPath));
    }
}
