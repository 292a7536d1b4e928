namespace TenvoraZuvo.LocalBackend.Storage;

/// <summary>
/// An append-only file of lines with a quota: when an append would take it past its quota, the file becomes
/// "name.1" (replacing the earlier one) and a new file begins, so one store never holds more than twice its quota.
/// Files are private (600). Safe from any thread.
/// </summary>
public sealed class RotatingFile
{
    // One lock for every rotating file: appends are small and rare next to requests, and two instances for one
    // path must never rotate under each other.
    private static readonly object _lock = new();

    public RotatingFile(string path, long quotaBytes)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(quotaBytes, 1024L);
        Path = path;
        QuotaBytes = quotaBytes;
    }

    public string Path { get; }

    public long QuotaBytes { get; }

    /// <summary>The earlier file, kept until the next rotation.</summary>
    public string RotatedPath => Path + ".1";

    /// <summary>Appends the bytes whole; a single write larger than the quota is refused.</summary>
    /// <exception cref="ArgumentException">The bytes alone exceed the quota.</exception>
    public void Append(ReadOnlySpan<byte> lines, bool flushToDisk = false)
    {
        if (lines.Length > QuotaBytes) throw new ArgumentException("The lines exceed the file's quota.", nameof(lines));
        lock (_lock)
        {
            var current = new FileInfo(Path);
            if (current.Exists && current.Length + lines.Length > QuotaBytes)
            {
                File.Move(Path, RotatedPath, overwrite: true);
            }
            using var file = PrivateFiles.OpenAppend(Path);
            file.Write(lines);
            file.Flush(flushToDisk);
        }
    }
}
