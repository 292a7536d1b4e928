using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.Platform.Streaming;

/// <summary>
/// Draws one remote user's video frames of a <see cref="IStreamClient"/> into the <see cref="RawImage"/> on the same
/// object, at most <see cref="MaxFramesPerSecond"/> times a second. The surface owns its texture (RGBA, 32 bits a
/// pixel, no mipmaps, at least 1×1), made for the first frame; <see cref="FirstFrameShown"/> is raised once, when that
/// texture was made and shown. Main thread only.
/// </summary>
public sealed class StreamVideoSurface : Component
{
    public const int MaxFramesPerSecond = 30;

    private Texture2D? _texture;
    private int _sourceVersion = -1;
    private Texture2D? _source;
    private double _sinceCopy = double.MaxValue;
    private bool _announced;

    public IStreamClient? Client { get; set; }

    /// <summary>The stream user id whose video is drawn.</summary>
    public uint Uid { get; set; }

    /// <summary>The texture the frames are copied into; null before the first frame.</summary>
    public Texture2D? Texture => _texture;

    /// <summary>How many frames were copied so far.</summary>
    public long FramesDrawn { get; private set; }

    /// <summary>Raised once, after the texture of the first frame was made and shown.</summary>
    public event Action<StreamVideoSurface>? FirstFrameShown;

    protected override void Update()
    {
        _sinceCopy += Time.UnscaledDeltaTime;
        if (Client?.VideoFrameOf(Uid) is not { IsUnloaded: false } frame) return;
        if (ReferenceEquals(frame, _source) && frame.Version == _sourceVersion) return;
        if (_sinceCopy < 1.0 / MaxFramesPerSecond && _texture != null) return;
        _sinceCopy = 0;
        _source = frame;
        _sourceVersion = frame.Version;
        int width = Math.Max(1, frame.Width), height = Math.Max(1, frame.Height);
        if (_texture == null || _texture.IsUnloaded || _texture.Width != width || _texture.Height != height)
        {
            _texture?.Unload();
            _texture = new Texture2D(width, height) { Name = "StreamVideoSurface" };
        }
        var count = Math.Min(frame.Pixels.Length, _texture.Pixels.Length);
        Buffer.BlockCopy(frame.Pixels, 0, _texture.Pixels, 0, count);
        _texture.MarkChanged();
        FramesDrawn++;
        if (GetComponent<RawImage>() is { } raw) raw.Texture = _texture;
        if (_announced) return;
        _announced = true;
        try { FirstFrameShown?.Invoke(this); }
        catch (Exception e) { EngineLog.Error("Stream surface: the first-frame handler threw: " + e); }
    }

    protected override void OnDestroy()
    {
        if (GetComponent<RawImage>() is { } raw && ReferenceEquals(raw.Texture, _texture)) raw.Texture = null;
        _texture?.Unload();
        _texture = null;
        FirstFrameShown = null;
    }
}
