using System.Collections.Concurrent;
using System.Globalization;
using System.Threading.Channels;

namespace TenvoraZuvo.Platform.Media;

/// <summary>
/// Real video through ffmpeg: a worker thread reads raw RGBA frames from ffmpeg's output and queues a few of them;
/// the main thread takes them from the queue. A full queue blocks the worker, and so ffmpeg through its pipe, which
/// keeps memory bounded while paused. A seek restarts ffmpeg at the frame's time. The optional sound track runs
/// beside it.
/// </summary>
internal sealed class FfmpegVideoStream : VideoStream
{
    private const int QueuedFrames = 4;

    private readonly string _ffmpeg;
    private readonly MediaLocation _location;
    private readonly FfmpegProbe _probe;
    private readonly VideoPlayerOptions _options;
    private readonly ConcurrentBag<byte[]> _spare = new();
    private readonly FfmpegAudioTrack? _audio;
    private Decoding _decoding;
    private string? _failure;
    private bool _disposed;

    // One run of ffmpeg from a start frame, with its own queue, so frames of a run that a seek replaced are never shown.
    private sealed class Decoding(Channel<DecodedFrame> queue, CancellationTokenSource cancel)
    {
        public Channel<DecodedFrame> Queue { get; } = queue;
        public CancellationTokenSource Cancel { get; } = cancel;
        public string? Failure { get; set; }
    }

    private FfmpegVideoStream(string ffmpeg, MediaLocation location, FfmpegProbe probe, VideoPlayerOptions options, bool withAudio)
    {
        _ffmpeg = ffmpeg;
        _location = location;
        _probe = probe;
        _options = options;
        _decoding = StartDecoding(0);
        if (withAudio && probe.HasAudio) _audio = new FfmpegAudioTrack(ffmpeg, location);
    }

    public override int Width => _probe.Width;
    public override int Height => _probe.Height;
    public override double FrameRate => _probe.FrameRate;
    public override long FrameCount => _probe.FrameCount;
    public override string? Failure => _failure;

    /// <summary>Starts decoding and waits until the first frame is queued.</summary>
    public static async Task<FfmpegVideoStream> OpenAsync(string ffmpeg, MediaLocation location, FfmpegProbe probe, VideoPlayerOptions options,
        bool withAudio, CancellationToken ct)
    {
        var stream = new FfmpegVideoStream(ffmpeg, location, probe, options, withAudio);
        try
        {
            var queue = stream._decoding.Queue.Reader;
            var hasFrame = await queue.WaitToReadAsync(ct);
            if (!hasFrame) throw new MediaSourceException(stream._decoding.Failure ?? "video has no frames");
            return stream;
        }
        catch
        {
            stream.Dispose();
            throw;
        }
    }

    private Decoding StartDecoding(long startFrame)
    {
        var queue = Channel.CreateBounded<DecodedFrame>(new BoundedChannelOptions(QueuedFrames) { SingleReader = true, SingleWriter = true });
        var decoding = new Decoding(queue, new CancellationTokenSource());
        _ = Task.Run(() => DecodeAsync(decoding, startFrame));
        return decoding;
    }

    private List<string> Arguments(long startFrame)
    {
        var inv = CultureInfo.InvariantCulture;
        var args = new List<string> { "-nostdin", "-hide_banner", "-loglevel", "error" };
        // Before the input, -ss seeks in the source; with re-encoding to raw frames it is exact to the frame.
        if (startFrame > 0) args.AddRange(["-ss", (startFrame / _probe.FrameRate).ToString("0.######", inv)]);
        args.AddRange(FfmpegProbe.InputArguments(_location));
        args.AddRange([
            "-map", "0:v:0", "-an", "-sn", "-dn",
            "-vf", string.Create(inv, $"scale={_probe.Width}:{_probe.Height}"),
            "-r", _probe.FrameRate.ToString("0.######", inv),
            "-frames:v", (_probe.FrameCount - startFrame).ToString(inv),
            "-pix_fmt", "rgba", "-f", "rawvideo", "pipe:1",
        ]);
        return args;
    }

    private async Task DecodeAsync(Decoding decoding, long startFrame)
    {
        var ct = decoding.Cancel.Token;
        var writer = decoding.Queue.Writer;
        var frameBytes = _probe.Width * _probe.Height * 4;
        FfmpegRun? run = null;
        try
        {
            run = FfmpegRun.Start(_ffmpeg, Arguments(startFrame));
            using var kill = ct.Register(run.Kill);
            var index = startFrame;
            for (; index < _probe.FrameCount; index++)
            {
                if (!_spare.TryTake(out var buffer)) buffer = new byte[frameBytes];
                // Only the read counts as stalling: waiting on a full queue (paused) is the main thread's choice.
                var stalled = false;
                using (var stall = new CancellationTokenSource(_options.DecoderStallTimeout))
                using (stall.Token.Register(() => { stalled = true; run.Kill(); }))
                {
                    var got = await ReadFrameAsync(run.Output, buffer);
                    if (stalled) throw new MediaSourceException("video decoder stalled");
                    if (!got) break;
                }
                await writer.WriteAsync(new DecodedFrame(index, buffer), ct);
            }
            if (index < _probe.FrameCount && !ct.IsCancellationRequested)
            {
                // The output ended before the length the probe gave: a clean exit means the probe overestimated,
                // anything else is a failure the player reports.
                using var exitWait = CancellationTokenSource.CreateLinkedTokenSource(ct);
                exitWait.CancelAfter(_options.DecoderStallTimeout);
                var code = await run.WaitForExitAsync(exitWait.Token);
                if (code != 0) decoding.Failure = "video decoder failed" + FfmpegProbe.LastErrorLine(run.ErrorTail, _location);
            }
            writer.TryComplete();
        }
        catch (OperationCanceledException)
        {
            writer.TryComplete();
        }
        catch (MediaSourceException e)
        {
            decoding.Failure = e.Message;
            writer.TryComplete();
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or ObjectDisposedException)
        {
            if (!ct.IsCancellationRequested) decoding.Failure = "video decoding stopped: " + e.Message;
            writer.TryComplete();
        }
        finally
        {
            run?.Dispose();
        }
    }

    // False at the end of the output; a partly written last frame counts as the end.
    private static async Task<bool> ReadFrameAsync(Stream output, byte[] buffer)
    {
        var total = 0;
        while (total < buffer.Length)
        {
            var n = await output.ReadAsync(buffer.AsMemory(total), CancellationToken.None);
            if (n == 0) return false;
            total += n;
        }
        return true;
    }

    public override FrameRead Read(long target, byte[] rgba, out long index)
    {
        index = -1;
        var reader = _decoding.Queue.Reader;
        DecodedFrame? newest = null;
        while (reader.TryPeek(out var next) && next.Index <= target && reader.TryRead(out next))
        {
            if (newest is { } older) _spare.Add(older.Rgba);
            newest = next;
        }
        if (newest is { } frame)
        {
            Buffer.BlockCopy(frame.Rgba, 0, rgba, 0, Math.Min(rgba.Length, frame.Rgba.Length));
            _spare.Add(frame.Rgba);
            index = frame.Index;
            return FrameRead.Ready;
        }
        if (reader.Completion.IsCompleted && !reader.TryPeek(out _))
        {
            _failure ??= _decoding.Failure;
            return FrameRead.Ended;
        }
        return FrameRead.NotYet;
    }

    public override void Seek(long frame)
    {
        if (_disposed) return;
        StopDecoding(_decoding);
        _decoding = StartDecoding(Math.Clamp(frame, 0, _probe.FrameCount - 1));
        _audio?.Restart(frame / _probe.FrameRate);
    }

    public override void Step(bool playing) => _audio?.Step(playing);

    public override void SetVolume(float volume) => _audio?.SetVolume(volume);

    private static void StopDecoding(Decoding decoding)
    {
        decoding.Cancel.Cancel();
        // Empty the old queue so a writer waiting on it wakes up and sees the cancellation.
        while (decoding.Queue.Reader.TryRead(out _)) { }
    }

    public override void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        StopDecoding(_decoding);
        _audio?.Dispose();
    }
}
