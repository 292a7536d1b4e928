/*
 * Writes to a uniquely named temporary file beside the target, then moves it over the target, so a
 * failed write leaves the old content in place.
 */
namespace TenvoraZuvo.Platform.Backend;

/// <summary>Files holding secrets: written whole (old or new content, never torn) and readable by the user only.</summary>
internal static class PrivateFile
{
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        var directory = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(directory);
        var temp = Path.Combine(directory, "." + Path.GetFileName(path) + "." + Guid.NewGuid().ToString("N") + ".tmp");
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        // Set at creation, so the file never exists with wider rights; the property throws on
        // Windows.
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        try
        {
            using (var stream = new FileStream(temp, options))
            {
                stream.Write(bytes);
                // Flushed before the move, so the final name does not point at unwritten data
                // after a crash.
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            try
            {
                File.Delete(temp);
            }
            catch (IOException)
            {
            }
            throw;
        }
    }
}
