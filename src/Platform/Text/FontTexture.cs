using System.Runtime.InteropServices;
using Raylib_cs;
using TenvoraZuvo.Platform.Engine;
using Texture2D = Raylib_cs.Texture2D;

namespace TenvoraZuvo.Platform.Text;

/// <summary>
/// Uploads a font's atlas, which holds one byte a pixel: the glyphs' coverage. Where the GL can swizzle (desktop 3.3
/// and later) the texture keeps that one byte and reads as white with it as alpha, the same colours as the two-byte
/// white-and-alpha texture Raylib's own font loader makes, from half the bytes to upload and keep; elsewhere the atlas
/// is widened to those two bytes first. Main thread only; needs an open window.
/// </summary>
internal static unsafe class FontTexture
{
    private const int TextureTarget2D = 0x0DE1;
    private const int TextureSwizzleRgba = 0x8E46;
    private const int One = 1;
    private const int Red = 0x1903;

    private static bool _looked;
    private static delegate* unmanaged<int, int, int*, void> _texParameteriv;

    /// <summary>The texture of <paramref name="atlas"/> (a grayscale image of coverage with its mipmaps); id 0 when it could not be made.</summary>
    public static Texture2D Load(Image atlas)
    {
        if (atlas.Format != PixelFormat.UncompressedGrayscale) return Raylib.LoadTextureFromImage(atlas);
        if (Swizzle() is var set && set != null)
        {
            var texture = Raylib.LoadTextureFromImage(atlas);
            if (texture.Id == 0) return texture;
            // Every colour channel reads one, the alpha reads the coverage.
            var swizzle = stackalloc int[] { One, One, One, Red };
            Rlgl.EnableTexture(texture.Id);
            set(TextureTarget2D, TextureSwizzleRgba, swizzle);
            Rlgl.DisableTexture();
            return texture;
        }
        var wide = Widened(atlas);
        if (wide.Data == null) return default;
        try { return Raylib.LoadTextureFromImage(wide); }
        finally { Raylib.UnloadImage(wide); }
    }

    /// <summary>The coverage atlas as white with the coverage as alpha, every mipmap level as it was; no pixels when there is no memory for them.</summary>
    internal static Image Widened(Image atlas)
    {
        var bytes = FontCache.AtlasBytes(atlas.Width, atlas.Height, atlas.Mipmaps, PixelFormat.UncompressedGrayscale);
        var from = (byte*)atlas.Data;
        var to = (byte*)Raylib.MemAlloc((uint)(bytes * 2));
        if (to == null) return default;
        for (long i = 0; i < bytes; i++)
        {
            to[2 * i] = 255;
            to[2 * i + 1] = from[i];
        }
        return new Image { Data = to, Width = atlas.Width, Height = atlas.Height, Mipmaps = atlas.Mipmaps, Format = PixelFormat.UncompressedGrayAlpha };
    }

    // glTexParameteriv of the context's GL, where it is a desktop GL that swizzles; null elsewhere.
    private static delegate* unmanaged<int, int, int*, void> Swizzle()
    {
        if (_looked) return _texParameteriv;
        _looked = true;
        var version = Rlgl.GetVersion();
        if (version is not (GlVersion.OpenGl33 or GlVersion.OpenGl43)) return null;
        foreach (var name in (string[])["libGL.so.1", "libGL.so", "opengl32.dll", "/System/Library/Frameworks/OpenGL.framework/OpenGL"])
        {
            if (NativeLibrary.TryLoad(name, out var gl) && NativeLibrary.TryGetExport(gl, "glTexParameteriv", out var f))
            {
                _texParameteriv = (delegate* unmanaged<int, int, int*, void>)f;
                return _texParameteriv;
            }
        }
        EngineLog.Info("The GL's texture swizzle was not found; font atlases are uploaded two bytes a pixel.");
        return null;
    }
}
