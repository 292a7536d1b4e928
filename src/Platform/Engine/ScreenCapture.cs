namespace TenvoraZuvo.Platform.Engine;

/// <summary>
/// Screenshots on request: the window host saves the frame drawn after <see cref="CaptureScreenshot"/> to the file
/// named. Without a window (the headless host) a request stays pending and nothing is written.
/// </summary>
public static class ScreenCapture
{
    private static readonly object _lock = new();
    private static string? _pending;

    /// <summary>Asks for the next drawn frame as a PNG at <paramref name="path"/>; a later request replaces an unserved one.</summary>
    public static void CaptureScreenshot(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        lock (_lock) _pending = path;
    }

    /// <summary>The path asked for since the last call, if any; the host calls this once per drawn frame.</summary>
    public static string? TakePending()
    {
        lock (_lock)
        {
            var path = _pending;
            _pending = null;
            return path;
        }
    }
}
