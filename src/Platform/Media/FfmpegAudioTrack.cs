using System.Globalization;
using System.Threading.Channels;
using Raylib_cs;

namespace TenvoraZuvo.Platform.Media;

/// <summary>
/// The sound of a real video: a second ffmpeg turns the first audio track into 16-bit stereo samples, a worker queues
/// them in chunks, and the main thread hands chunks to a Raylib audio stream whenever it has played one.
/// Used only while the sound card is open; otherwise the video plays mute.
/// </summary>
internal sealed class FfmpegAudioTrack : IDisposable
{
    private const int SampleRate = 44100;
    private const int Channels = 2;
    private const int ChunkFrames = 4096;
    private const int ChunkBytes = ChunkFrames * Channels * 2;
    private const int QueuedChunks = 16; // about 1.5 s of sound

    private readonly string _ffmpeg;
    private readonly MediaLocation _location;
    private Channel<byte[]> _queue;
    private CancellationTokenSource _cancel;
    private AudioStream _stream;
    private bool _hasStream;
    private bool _started;
    private bool _streamPlaying;
    private float _volume = 1f;
    private bool _disposed;

    public FfmpegAudioTrack(string ffmpeg, MediaLocation location)
    {
        _ffmpeg = ffmpeg;
        _location = location;
        (_queue, _cancel) = StartDecoding(0);
    }

    private (Channel<byte[]>, CancellationTokenSource) StartDecoding(double seconds)
    {
        var queue = Channel.CreateBounded<byte[]>(new BoundedChannelOptions(QueuedChunks) { SingleReader = true, SingleWriter = true });
        var cancel = new CancellationTokenSource();
        _ = Task.Run(() => DecodeAsync(queue.Writer, seconds, cancel.Token));
        return (queue, cancel);
    }

    private async Task DecodeAsync(ChannelWriter<byte[]> writer, double seconds, CancellationToken ct)
    {
        var inv = CultureInfo.InvariantCulture;
        var args = new List<string> { "-nostdin", "-hide_banner", "-loglevel", "error" };
        if (seconds > 0) args.AddRange(["-ss", seconds.ToString("0.######", inv)]);
        args.AddRange(FfmpegProbe.InputArguments(_location));
        args.AddRange(["-map", "0:a:0", "-vn", "-sn", "-dn", "-ac", Channels.ToString(inv), "-ar", SampleRate.ToString(inv), "-f", "s16le", "pipe:1"]);
        try
        {
            using var run = FfmpegRun.Start(_ffmpeg, args);
            using var kill = ct.Register(run.Kill);
            while (!ct.IsCancellationRequested)
            {
                var chunk = new byte[ChunkBytes];
                var total = 0;
                while (total < chunk.Length)
                {
                    var n = await run.Output.ReadAsync(chunk.AsMemory(total), CancellationToken.None);
                    if (n == 0) break;
                    total += n;
                }
                if (total == 0) break;
                await writer.WriteAsync(chunk, ct); // a short last chunk is padded with silence already
                if (total < chunk.Length) break;
            }
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or InvalidOperationException or ObjectDisposedException or MediaSourceException)
        {
            // A sound track that fails leaves the picture playing mute.
        }
        finally
        {
            writer.TryComplete();
        }
    }

    /// <summary>Continues the sound from a new position (after a seek).</summary>
    public void Restart(double seconds)
    {
        if (_disposed) return;
        _cancel.Cancel();
        while (_queue.Reader.TryRead(out _)) { }
        (_queue, _cancel) = StartDecoding(Math.Max(0, seconds));
        if (_hasStream) Raylib.StopAudioStream(_stream);
        _started = false;
        _streamPlaying = false;
    }

    public void SetVolume(float volume)
    {
        _volume = volume;
        if (_hasStream) Raylib.SetAudioStreamVolume(_stream, volume);
    }

    /// <summary>Main thread, each frame: follows the play state and refills the stream.</summary>
    public unsafe void Step(bool playing)
    {
        if (_disposed) return;
        if (!AudioDevice.IsReady)
        {
            ReleaseStream();
            return;
        }
        if (!_hasStream)
        {
            if (!playing) return;
            // Sub-buffers of 4096 frames: a frame of the game may take up to ~90 ms without the sound running dry.
            Raylib.SetAudioStreamBufferSizeDefault(ChunkFrames);
            _stream = Raylib.LoadAudioStream(SampleRate, 16, Channels);
            Raylib.SetAudioStreamBufferSizeDefault(0);
            if (!Raylib.IsAudioStreamValid(_stream)) return;
            _hasStream = true;
            Raylib.SetAudioStreamVolume(_stream, _volume);
        }
        if (!playing)
        {
            if (_streamPlaying) Raylib.PauseAudioStream(_stream);
            _streamPlaying = false;
            return;
        }
        while (Raylib.IsAudioStreamProcessed(_stream) && _queue.Reader.TryRead(out var chunk))
            fixed (byte* p = chunk) Raylib.UpdateAudioStream(_stream, p, ChunkFrames);
        if (_streamPlaying) return;
        if (_started) Raylib.ResumeAudioStream(_stream);
        else Raylib.PlayAudioStream(_stream);
        _started = true;
        _streamPlaying = true;
    }

    private void ReleaseStream()
    {
        if (!_hasStream) return;
        Raylib.StopAudioStream(_stream);
        Raylib.UnloadAudioStream(_stream);
        _hasStream = false;
        _started = false;
        _streamPlaying = false;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _cancel.Cancel();
        while (_queue.Reader.TryRead(out _)) { }
        ReleaseStream();
    }
}
