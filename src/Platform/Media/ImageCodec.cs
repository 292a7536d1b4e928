using System.Runtime.InteropServices;
using Raylib_cs;
using Texture2D = TenvoraZuvo.Platform.Engine.Texture2D;

namespace TenvoraZuvo.Platform.Media;

/// <summary>
/// Turns image files into textures and back, on the CPU (no window needed). PNG, JPEG, BMP, GIF (first frame) and QOI
/// decode; anything else, and a file of one of those kinds that is damaged, is refused. PNG and JPEG are written. Any thread.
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

    /// <summary>The texture as a baseline JPEG of <paramref name="quality"/> 1 (smallest) to 100 (best); alpha is dropped.</summary>
    public static byte[] EncodeJpeg(Texture2D texture, int quality)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (quality is < 1 or > 100) throw new ArgumentOutOfRangeException(nameof(quality), "The JPEG quality runs from 1 to 100.");
        var info = new SkiaSharp.SKImageInfo(texture.Width, texture.Height, SkiaSharp.SKColorType.Rgba8888, SkiaSharp.SKAlphaType.Unpremul);
        using var bitmap = new SkiaSharp.SKBitmap(info);
        Marshal.Copy(texture.Pixels, 0, bitmap.GetPixels(), Math.Min(texture.Pixels.Length, info.BytesSize));
        using var data = bitmap.Encode(SkiaSharp.SKEncodedImageFormat.Jpeg, quality)
            ?? throw new InvalidOperationException("The picture could not be written as JPEG.");
        return data.ToArray();
    }

    /// <summary>
    /// The width and height a PNG, JPEG, BMP, GIF or QOI file declares in its header, read without decoding; false
    /// when the header cannot be read.
    /// </summary>
    public static bool TryReadSize(ReadOnlySpan<byte> data, out int width, out int height)
    {
        width = height = 0;
        switch (SniffFileType(data))
        {
            case ".png":
                if (data.Length < 24) return false;
                width = BigEndian(data[16..20]);
                height = BigEndian(data[20..24]);
                break;
            case ".gif":
                if (data.Length < 10) return false;
                width = data[6] | data[7] << 8;
                height = data[8] | data[9] << 8;
                break;
            case ".qoi":
                if (data.Length < 12) return false;
                width = BigEndian(data[4..8]);
                height = BigEndian(data[8..12]);
                break;
            case ".bmp":
                if (data.Length < 26) return false;
                width = Math.Abs(BitConverter.ToInt32(data[18..22]));
                height = Math.Abs(BitConverter.ToInt32(data[22..26]));
                break;
            case ".jpg":
                return TryReadJpegSize(data, out width, out height);
            default:
                return false;
        }
        return width > 0 && height > 0;
    }

    private static int BigEndian(ReadOnlySpan<byte> b) => (int)Math.Min(int.MaxValue, (uint)(b[0] << 24 | b[1] << 16 | b[2] << 8 | b[3]));

    // Walks the markers to the first start-of-frame (SOF0 to SOF15 except DHT, JPG and DAC).
    private static bool TryReadJpegSize(ReadOnlySpan<byte> data, out int width, out int height)
    {
        width = height = 0;
        int i = 2;
        while (i + 4 <= data.Length)
        {
            if (data[i] != 0xFF) return false;
            byte marker = data[i + 1];
            if (marker == 0xFF) { i++; continue; }
            if (marker is 0xD8 or 0x01 or (>= 0xD0 and <= 0xD7)) { i += 2; continue; }
            int length = data[i + 2] << 8 | data[i + 3];
            if (length < 2) return false;
            if (marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC)
            {
                if (i + 9 > data.Length) return false;
                height = data[i + 5] << 8 | data[i + 6];
                width = data[i + 7] << 8 | data[i + 8];
                return width > 0 && height > 0;
            }
            i += 2 + length;
        }
        return false;
    }
}
