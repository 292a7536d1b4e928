using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.Platform.Media;

/// <summary>
/// Reads picture files a player chose: regular files only, at most <see cref="MaxFileBytes"/>, whose content (not
/// name) is a picture <see cref="ImageCodec"/> decodes, and whose header declares at most <see cref="MaxSide"/> pixels
/// a side, checked before decoding so a small file cannot unpack to gigabytes. Any thread.
/// </summary>
public static class PictureFiles
{
    public const long MaxFileBytes = 20L * 1024 * 1024;
    public const int MaxSide = 8192;

    // Enough for every header ImageCodec.TryReadSize reads, and for JPEG files with large metadata before the frame.
    private const int HeaderBytes = 256 * 1024;

    /// <summary>The pictures of a folder (by content), sorted by name; none when the folder cannot be read.</summary>
    public static IReadOnlyList<string> ListPictures(string? folder)
    {
        if (string.IsNullOrEmpty(folder) || !Directory.Exists(folder)) return [];
        try
        {
            return Directory.EnumerateFiles(folder)
                .Where(IsPicture)
                .Order(StringComparer.OrdinalIgnoreCase)
                .ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning("Pictures folder could not be listed (" + e.GetType().Name + ").");
            return [];
        }
    }

    /// <summary>Whether the file is a regular file whose first bytes are those of a readable picture.</summary>
    public static bool IsPicture(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists || info.LinkTarget != null || (info.Attributes & (FileAttributes.Directory | FileAttributes.Device)) != 0) return false;
            Span<byte> head = stackalloc byte[16];
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            int read = stream.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
            return ImageCodec.SniffFileType(head[..read]) != null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Decodes the file; false with a reason (no path, no content) when it is refused or cannot be read.</summary>
    public static bool TryLoad(string path, out Texture2D? texture, out string reason)
    {
        texture = null;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists || info.LinkTarget != null || (info.Attributes & (FileAttributes.Directory | FileAttributes.Device)) != 0)
            {
                reason = "not a regular file";
                return false;
            }
            if (info.Length > MaxFileBytes)
            {
                reason = "larger than " + MaxFileBytes / (1024 * 1024) + " MB";
                return false;
            }
            byte[] data;
            using (var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read))
            {
                var head = new byte[(int)Math.Min(HeaderBytes, info.Length)];
                int read = stream.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
                if (!ImageCodec.TryReadSize(head.AsSpan(0, read), out int width, out int height))
                {
                    reason = "not a readable picture";
                    return false;
                }
                if (width > MaxSide || height > MaxSide)
                {
                    reason = "larger than " + MaxSide + " pixels a side";
                    return false;
                }
                data = new byte[info.Length];
                head.AsSpan(0, read).CopyTo(data);
                stream.ReadAtLeast(data.AsSpan(read), data.Length - read, throwOnEndOfStream: false);
            }
            if (!ImageCodec.TryDecode(data, out texture) || texture == null)
            {
                reason = "damaged picture";
                return false;
            }
            if (texture.Width > MaxSide || texture.Height > MaxSide)
            {
                texture = null;
                reason = "larger than " + MaxSide + " pixels a side";
                return false;
            }
            reason = "";
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            reason = "could not be read (" + e.GetType().Name + ")";
            return false;
        }
    }
}
