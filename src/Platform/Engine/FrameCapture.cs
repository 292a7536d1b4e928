namespace TenvoraZuvo.Platform.Engine;

/// <summary>
/// Asks the window host to save the next drawn frame as a PNG file. Hosts without a window drop the requests. Any thread;
/// at most <see cref="MaxPending"/> requests wait at a time, and later ones are refused.
/// </summary>
public static class FrameCapture
{
    public const int MaxPending = 16;

    private static readonly Queue<string> _pending = new();
    private static readonly Lock _lock = new();

    /// <summary>Saves the next drawn frame to <paramref name="path"/> (its folder is made); false when too many wait already.</summary>
    public static bool SaveNextFrame(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        lock (_lock)
        {
            if (_pending.Count >= MaxPending) return false;
            _pending.Enqueue(Path.GetFullPath(path));
            return true;
        }
    }

    /// <summary>The requests waiting for a frame, taken by the host after it drew one.</summary>
    public static IReadOnlyList<string> TakePending()
    {
        lock (_lock)
        {
            if (_pending.Count == 0) return [];
            var all = _pending.ToArray();
            _pending.Clear();
            return all;
        }
    }
}
