/*
 * Takes one video from address to texture as a small state machine. Prepare checks the address,
 * opens a stream on a worker task and posts the outcome to the main thread, where
 * CompletePreparation or FailPreparation takes over; Update then reads due frames into the texture
 * until Finish. Starting a preparation and stopping both raise _session, so a posted outcome that
 * carries an older number is recognised as stale. StopInternal is the shared way back to Idle for
 * Stop, a new address, failures, the end of the video, disabling and disposal.
 */
using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.Platform.Media;

/// <summary>
/// The video player component (see <see cref="IVideoPlayer"/>). Sources: a ".testcard" description (a generated
/// picture), or any other video through ffmpeg when it is installed (a test card stands in when it is not); only
/// addresses that <see cref="VideoPlayerOptions.UrlPolicy"/> accepts are opened. It does not start by itself, does not
/// loop, and does not skip frames to keep up: when the decoder falls behind, the picture waits for it. Frames advance
/// with the engine's frame time. Disabling the component stops it; destroying it disposes it.
/// </summary>
public sealed class VideoPlayer : Component, IVideoPlayer
{
    private enum State { Idle, Preparing, Prepared, Playing, Paused }

    private State _state;
    private string _url = "";
    private int _session;
    private CancellationTokenSource? _preparing;
    private VideoStream? _stream;
    private Texture2D? _texture;
    private long _frame;
    private long _frameCount;
    private double _frameRate;
    /// <summary>
    /// Playback clock in seconds; _frame is the index of the picture shown, which may lag behind it
    /// while the decoder catches up.
    /// </summary>
    private double _position;
    /// <summary>
    /// Frame a seek is still waiting for. While it is set, Frame reports it and the playback clock
    /// stands still.
    /// </summary>
    private long? _seekTarget;
    private bool _playWhenPrepared;
    private float _volume = 1f;
    private bool _disposed;

    /// <summary>Sources and bounds; read when a preparation starts.</summary>
    public VideoPlayerOptions Options { get; set; } = VideoPlayerOptions.Default;

    public string Url
    {
        get => _url;
        set
        {
            value ??= "";
            // Setting the same address again leaves preparation or playback undisturbed.
            if (string.Equals(_url, value, StringComparison.Ordinal)) return;
            StopInternal();
            _url = value;
            // StopInternal keeps the length and rate, so they stay readable after a stop; a new
            // address has to clear them here.
            _frameCount = 0;
            _frameRate = 0;
        }
    }

    public bool IsPrepared => _state is State.Prepared or State.Playing or State.Paused;
    public bool IsPlaying => _state == State.Playing;
    public bool IsPaused => _state == State.Paused;

    public long Frame
    {
        get => _seekTarget ?? _frame;
        set => Seek(value);
    }

    public long FrameCount => _frameCount;
    public double FrameRate => _frameRate;
    public Texture2D? Texture => _texture;

    public event Action<IVideoPlayer>? Prepared;
    public event Action<IVideoPlayer>? SeekCompleted;
    public event Action<IVideoPlayer>? EndReached;
    public event Action<IVideoPlayer, string>? ErrorReceived;

    public void Prepare()
    {
        if (_disposed)
        {
            EngineLog.Warning("Video player: Prepare after Dispose is ignored.");
            return;
        }
        if (_state == State.Preparing) return;
        var session = _session;
        if (IsPrepared)
        {
            // An already prepared player answers with the event again, unless a stop has changed
            // the session by the time the posted action runs.
            MainThread.Post(() =>
            {
                if (session == _session && IsPrepared) Raise(Prepared, nameof(Prepared));
            });
            return;
        }
        session = ++_session;
        _state = State.Preparing;
        var options = Options;
        if (!options.UrlPolicy.TryAccept(_url, out var location, out var reason))
        {
            EngineLog.Warning($"Video URL refused ({reason}): {VideoUrlPolicy.Describe(_url)}");
            // The state stays Preparing until this posted failure runs. The warning is already
            // written above, hence log: false.
            MainThread.Post(() => FailPreparation(session, "URL refused: " + reason, log: false));
            return;
        }
        var withAudio = false;
        // A test card has no sound, so the device is opened only for video that will really be
        // decoded.
        if (options.HasDecoder && !TestCard.IsTestCard(location))
        {
            AudioDevice.Open();
            withAudio = AudioDevice.IsReady;
        }
        // One token serves two purposes: it fires by itself at the timeout, and StopInternal
        // cancels it early.
        var cancel = new CancellationTokenSource(options.PrepareTimeout);
        _preparing = cancel;
        var timeoutText = "preparation timed out after " + options.PrepareTimeout.TotalSeconds + " s";
        _ = Task.Run(async () =>
        {
            try
            {
                var stream = await VideoStreamOpener.OpenAsync(location, options, withAudio, cancel.Token);
                MainThread.Post(() => CompletePreparation(session, stream));
            }
            catch (OperationCanceledException)
            {
                // A stop also ends up here, but it has raised _session by then, so FailPreparation
                // ignores it and only a real timeout is reported.
                MainThread.Post(() => FailPreparation(session, timeoutText, log: true));
            }
            catch (MediaSourceException e)
            {
                MainThread.Post(() => FailPreparation(session, e.Message, log: true));
            }
            catch (Exception e)
            {
                MainThread.Post(() => FailPreparation(session, e.GetType().Name + ": " + e.Message, log: true));
            }
        });
    }

    private void CompletePreparation(int session, VideoStream stream)
    {
        // The player has moved on and nothing else holds this stream, so it must be disposed here
        // or its decoder would be left open.
        if (session != _session || _disposed)
        {
            stream.Dispose();
            return;
        }
        _preparing?.Dispose();
        _preparing = null;
        _stream = stream;
        // A texture of the right size is reused; otherwise the old one is unloaded before it is
        // replaced.
        if (_texture == null || _texture.IsUnloaded || _texture.Width != stream.Width || _texture.Height != stream.Height)
        {
            _texture?.Unload();
            _texture = new Texture2D(stream.Width, stream.Height) { Name = "VideoPlayer" };
        }
        if (stream.Read(0, _texture.Pixels, out var first) == FrameRead.Ready) _texture.MarkChanged();
        // A read that yields no picture can give a negative index, such as -1 from TestCardStream,
        // so it is raised to 0.
        _frame = Math.Max(0, first);
        _position = 0;
        _seekTarget = null;
        _frameCount = stream.FrameCount;
        _frameRate = stream.FrameRate;
        stream.SetVolume(_volume);
        _state = State.Prepared;
        Raise(Prepared, nameof(Prepared));
        // The Prepared handler may have paused, stopped or changed the address; a waiting Play
        // takes effect only if the session and state are untouched.
        if (_playWhenPrepared && session == _session && _state == State.Prepared) _state = State.Playing;
        _playWhenPrepared = false;
    }

    private void FailPreparation(int session, string reason, bool log)
    {
        if (session != _session || _disposed) return;
        if (log) EngineLog.Warning($"Video could not be prepared ({reason}): {VideoUrlPolicy.Describe(_url)}");
        // Stopping comes before the event, so a handler finds the player idle and may call Prepare
        // again.
        StopInternal();
        RaiseError(reason);
    }

    public void Play()
    {
        if (_disposed) return;
        switch (_state)
        {
            case State.Idle:
                _playWhenPrepared = true;
                Prepare();
                break;
            case State.Preparing:
                _playWhenPrepared = true;
                break;
            case State.Prepared:
            case State.Paused:
                _state = State.Playing;
                break;
        }
    }

    public void Pause()
    {
        if (_disposed) return;
        // Pausing during preparation only withdraws a waiting Play; the preparation itself goes on
        // and ends in Prepared.
        if (_state == State.Preparing) _playWhenPrepared = false;
        else if (_state is State.Playing or State.Prepared) _state = State.Paused;
    }

    public void Stop() => StopInternal();

    private void StopInternal()
    {
        // Raised before the cancellation, so whatever the cancelled task posts is already stale.
        // The texture is left alone and keeps the last picture.
        _session++;
        _preparing?.Cancel();
        _preparing?.Dispose();
        _preparing = null;
        _stream?.Dispose();
        _stream = null;
        _state = State.Idle;
        _frame = 0;
        _position = 0;
        _seekTarget = null;
        _playWhenPrepared = false;
    }

    private void Seek(long frame)
    {
        if (_disposed || _stream == null || !IsPrepared)
        {
            EngineLog.Warning("Video player: seeking needs a prepared video; ignored.");
            return;
        }
        // With 300 frames, a request for 500 becomes 299 and one for -5 becomes 0; an empty video
        // gives 0.
        var target = Math.Clamp(frame, 0, Math.Max(0, _frameCount - 1));
        _seekTarget = target;
        _stream.Seek(target);
    }

    public void SetDirectAudioVolume(int trackIndex, float volume)
    {
        if (trackIndex != 0)
        {
            EngineLog.Warning($"Video player: there is no audio track {trackIndex}.");
            return;
        }
        // Math.Clamp lets NaN through, so it is turned into silence first. The value is kept for
        // streams opened later.
        _volume = float.IsNaN(volume) ? 0f : Math.Clamp(volume, 0f, 1f);
        _stream?.SetVolume(_volume);
    }

    public float GetDirectAudioVolume(int trackIndex) => trackIndex == 0 ? _volume : 0f;

    protected override void Update()
    {
        var stream = _stream;
        if (stream == null || _texture == null) return;
        // Runs while paused too, but reports playing as false then and during a seek, so sound
        // does not run ahead of the picture.
        stream.Step(_state == State.Playing && _seekTarget == null);
        if (_seekTarget is { } target)
        {
            var read = stream.Read(target, _texture.Pixels, out var index);
            // A frame before the target is not accepted; the seek stays pending and the next
            // Update reads again. This happens before the Playing check, so seeks also complete
            // while paused.
            if (read == FrameRead.Ready && index >= target)
            {
                _texture.MarkChanged();
                _frame = index;
                // Moves the clock to the frame found, so playback continues from there.
                _position = index / _frameRate;
                _seekTarget = null;
                Raise(SeekCompleted, nameof(SeekCompleted));
            }
            else if (read == FrameRead.Ended) Finish(stream);
            return;
        }
        if (_state != State.Playing) return;
        // Never more than one frame ahead of the picture shown: a slow decoder slows the video instead of skipping.
        _position = Math.Min(_position + Time.DeltaTime, (_frame + 1) / _frameRate);
        // At 30 fps with frame 4 shown, the clock is capped at 5/30 s; multiplied back, that may
        // land just under 5, and the small addition keeps Floor from giving 4.
        var due = (long)Math.Floor(_position * _frameRate + 1e-6);
        if (due <= _frame) return;
        // With 300 frames at 30 fps, frame 299 stays up until the clock reaches 10 s; due is then
        // 300 and the video ends.
        if (due >= _frameCount)
        {
            Finish(stream);
            return;
        }
        // Any other result leaves _frame as it is, so the same frame is still due at the next
        // Update.
        switch (stream.Read(due, _texture.Pixels, out var shown))
        {
            case FrameRead.Ready:
                _texture.MarkChanged();
                _frame = shown;
                break;
            case FrameRead.Ended:
                Finish(stream);
                break;
        }
    }

    // The end of the video, or of what the decoder could give: stop on the last frame shown.
    private void Finish(VideoStream stream)
    {
        // Both values must be read before StopInternal, which disposes the stream and sets _frame
        // to 0.
        var failure = stream.Failure;
        var last = _frame;
        StopInternal();
        _frame = last;
        if (failure != null)
        {
            EngineLog.Warning($"Video playback failed ({failure}): {VideoUrlPolicy.Describe(_url)}");
            RaiseError(failure);
        }
        else Raise(EndReached, nameof(EndReached));
    }

    private void Raise(Action<IVideoPlayer>? handler, string name)
    {
        if (handler == null) return;
        // An exception from a handler is logged and goes no further, so it cannot break Update or
        // a preparation, though handlers subscribed after the one that threw are skipped.
        try { handler(this); }
        catch (Exception e) { EngineLog.Error($"Video player {name} handler threw: {e}"); }
    }

    private void RaiseError(string reason)
    {
        var handler = ErrorReceived;
        if (handler == null) return;
        try { handler(this, reason); }
        catch (Exception e) { EngineLog.Error($"Video player {nameof(ErrorReceived)} handler threw: {e}"); }
    }

    protected override void OnDisable() => StopInternal();

    protected override void OnApplicationQuit() => Dispose();

    protected override void OnDestroy() => Dispose();

    /// <summary>Stops, releases the decoder and the texture; the player does nothing afterwards.</summary>
    public void Dispose()
    {
        // Quitting and destruction both lead here, so a repeated call must do nothing.
        if (_disposed) return;
        // Raises the session too, so a stream that finishes opening later is disposed in
        // CompletePreparation.
        StopInternal();
        _disposed = true;
        _texture?.Unload();
        _texture = null;
        Prepared = null;
        SeekCompleted = null;
        EndReached = null;
        ErrorReceived = null;
    }
}
