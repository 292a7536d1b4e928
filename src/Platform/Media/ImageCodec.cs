using System.Runtime.InteropServices;
using Raylib_cs;
using Texture2D = TenvoraZuvo.Platform.Engine.Texture2D;

namespace TenvoraZuvo.Platform.Media;

/// <summary>
/// Turns image files into textures and back, on the CPU (no window needed). PNG, JPEG, BMP, GIF (first frame) and QOI
/// decode; anything else, and a file of one of those kinds that is damaged, is refused. PNG is written. Any thread.
/// </summary>
public static class ImageCodec
{
    static ImageCodec()
    {
        // The decoder reports every loaded picture at info level; the window host keeps the same level.
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
    }

    /// <summary>The file kind a body starts like (".png", ".jpg", ".bmp", ".gif", ".qoi"), or null for none of them.</summary>
    public static string? SniffFileType(ReadOnlySpan<byte> data)
    {
        if (data.StartsWith((ReadOnlySpan<byte>)[0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A])) return ".png";
        if (data.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xD8, 0xFF])) return ".jpg";
        if (data.StartsWith("GIF87a"u8) || data.StartsWith("GIF89a"u8)) return ".gif";
        if (data.StartsWith("qoif"u8)) return ".qoi";
        if (data.Length > 14 && data.StartsWith("BM"u8)) return ".bmp";
        return null;
    }

    /// <summary>Decodes an image file into a new RGBA texture; false (and null) when it is not a picture this codec reads.</summary>
    public static bool TryDecode(byte[]? data, out Texture2D? texture)
    {
        texture = null;
        if (data == null || data.Length == 0) return false;
        var fileType = SniffFileType(data);
        if (fileType == null) return false;
        var image = Raylib.LoadImageFromMemory(fileType, data);
        try
        {
            if (!Raylib.IsImageValid(image)) return false;
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            if (image.Format != PixelFormat.UncompressedR8G8B8A8 || image.Width <= 0 || image.Height <= 0) return false;
            if ((long)image.Width * image.Height * 4 > Array.MaxLength) return false;
            var pixels = new byte[image.Width * image.Height * 4];
            unsafe
            {
                Marshal.Copy((IntPtr)image.Data, pixels, 0, pixels.Length);
            }
            // Both keep the top row first.
            texture = new Texture2D(image.Width, image.Height, pixels);
            return true;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>The texture as a PNG file.</summary>
    public static unsafe byte[] EncodePng(Texture2D texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        fixed (byte* pixels = texture.Pixels)
        {
            var image = new Image
            {
                Data = pixels,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            var size = 0;
            var ext = Marshal.StringToHGlobalAnsi(".png");
            try
            {
                var file = Raylib.ExportImageToMemory(image, (sbyte*)ext, &size);
                if (file == null || size <= 0) throw new InvalidOperationException("The picture could not be written as PNG.");
                try
                {
                    var bytes = new byte[size];
                    Marshal.Copy((IntPtr)file, bytes, 0, size);
                    return bytes;
                }
                finally
                {
                    Raylib.MemFree(file);
                }
            }
            finally
            {
                Marshal.FreeHGlobal(ext);
            }
        }
    }
}
