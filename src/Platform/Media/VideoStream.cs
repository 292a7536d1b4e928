namespace TenvoraZuvo.Platform.Media;

/// <summary>
/// A prepared source of pictures. Opened on a worker thread; after that used from the main thread only
/// (decoders hand their frames over through a bounded queue).
/// </summary>
internal abstract class VideoStream : IDisposable
{
    public abstract int Width { get; }
    public abstract int Height { get; }
    public abstract double FrameRate { get; }
    public abstract long FrameCount { get; }

    /// <summary>
    /// Writes the newest available frame whose index is at most <paramref name="target"/> into <paramref name="rgba"/>
    /// and gives its index.
    /// </summary>
    public abstract FrameRead Read(long target, byte[] rgba, out long index);

    /// <summary>Continues from <paramref name="frame"/>; later reads give frames from there on.</summary>
    public abstract void Seek(long frame);

    /// <summary>Why decoding stopped early, or null.</summary>
    public virtual string? Failure => null;

    /// <summary>Per-frame work on the main thread (feeding the sound track).</summary>
    public virtual void Step(bool playing) { }

    public virtual void SetVolume(float volume) { }

    public abstract void Dispose();
}
