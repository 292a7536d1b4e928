/*
 * Asks ffprobe about a location and turns its JSON answer into the size, rate and frame count that
 * FfmpegVideoStream decodes with. RunAsync collects the program's output under a time and a size
 * limit, then Parse picks the streams, derives the length and refuses videos it cannot use with a
 * MediaSourceException. Fit shrinks the picture to the box in the options. InputArguments and
 * LastErrorLine also serve the decoders, so probing and decoding open a location under the same
 * protocol rules.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace TenvoraZuvo.Platform.Media;

/// <summary>What ffprobe says about a video, with the picture size it will be decoded at.</summary>
internal sealed record FfmpegProbe(int Width, int Height, double FrameRate, long FrameCount, bool HasAudio)
{
    private const int MaxOutputBytes = 64 * 1024;
    private static readonly TimeSpan _probeTimeout = TimeSpan.FromSeconds(10);
    private const double MaxFrameRate = 60;

    /// <summary>
    /// The input arguments for an accepted location. Files are passed as "file:" URLs and only the file protocol is
    /// allowed for them; web sources may use http(s) and what it needs, nothing else (no concat:, pipe:, data: ...).
    /// </summary>
    public static string[] InputArguments(MediaLocation location) => location.IsFile
        ? ["-protocol_whitelist", "file", "-i", "file:" + location.Value]
        : ["-protocol_whitelist", "http,https,tcp,tls", "-i", location.Value];

    public static async Task<FfmpegProbe> RunAsync(string ffprobe, MediaLocation location, VideoPlayerOptions options, CancellationToken ct)
    {
        var args = new List<string> { "-v", "error", "-hide_banner", "-print_format", "json",
            "-show_entries", "stream=codec_type,width,height,avg_frame_rate,r_frame_rate,nb_frames,duration:format=duration" };
        args.AddRange(InputArguments(location));
        // Fires on the caller's cancel or after the probe timeout. Either way the process is
        // killed, which closes its output and lets the read loop below finish, since the reads
        // themselves take no token.
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(ct);
        timeout.CancelAfter(_probeTimeout);
        using var run = FfmpegRun.Start(ffprobe, args);
        using var kill = timeout.Token.Register(run.Kill);
        var output = new MemoryStream();
        var buffer = new byte[8192];
        int n;
        while ((n = await run.Output.ReadAsync(buffer, CancellationToken.None)) > 0)
        {
            output.Write(buffer, 0, n);
            if (output.Length > MaxOutputBytes)
            {
                run.Kill();
                throw new MediaSourceException("video probe printed too much");
            }
        }
        // A killed process ends the loop just as a finished one does, so the cause is sorted out
        // here. The caller's own cancel comes first and surfaces as a cancellation; what remains
        // is the timeout.
        if (timeout.IsCancellationRequested) ct.ThrowIfCancellationRequested();
        if (timeout.IsCancellationRequested) throw new MediaSourceException("video probe timed out");
        // The kill registration is still active here, so a process that closed its output but does
        // not exit is also ended by the timeout.
        var exit = await run.WaitForExitAsync(CancellationToken.None);
        if (exit != 0) throw new MediaSourceException("video could not be read" + LastErrorLine(run.ErrorTail, location));
        // GetBuffer returns the whole backing array, so the length keeps its unused tail out of
        // the text.
        return Parse(Encoding.UTF8.GetString(output.GetBuffer(), 0, (int)output.Length), options);
    }

    /// <summary>
    /// ": " and the last line ffmpeg wrote, for a log line; ffmpeg repeats the input address there, so the address is
    /// cut down to what may be logged (no query: download URLs carry tokens).
    /// </summary>
    internal static string LastErrorLine(string errors, MediaLocation location)
    {
        var last = errors.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).LastOrDefault();
        if (string.IsNullOrEmpty(last)) return "";
        // Replaced before the cut to 200 characters: an address cut in half would no longer match
        // and its start would stay in the message.
        last = last.Replace(location.Value, location.ToString(), StringComparison.Ordinal);
        return ": " + (last.Length > 200 ? last[..200] : last);
    }

    internal static FfmpegProbe Parse(string json, VideoPlayerOptions options)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json); }
        catch (JsonException) { throw new MediaSourceException("video probe answer is not JSON"); }
        // The elements read from the document are only valid until it is disposed; the returned
        // record holds plain numbers, so it can outlive it.
        using (doc) return Parse(doc.RootElement, options);
    }

    private static FfmpegProbe Parse(JsonElement root, VideoPlayerOptions options)
    {
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("streams", out var streams) || streams.ValueKind != JsonValueKind.Array)
            throw new MediaSourceException("video has no streams");
        JsonElement? video = null;
        var hasAudio = false;
        foreach (var s in streams.EnumerateArray())
        {
            var type = Text(s, "codec_type");
            // The first video stream wins and later ones are ignored, which matches the decoder's
            // "0:v:0" mapping.
            if (type == "video" && video == null) video = s;
            else if (type == "audio") hasAudio = true;
        }
        if (video is not { } v) throw new MediaSourceException("no video stream");
        // A missing or unreadable size becomes 0 and is refused by the next check.
        var width = (int)(Number(v, "width") ?? 0);
        var height = (int)(Number(v, "height") ?? 0);
        if (width <= 0 || height <= 0) throw new MediaSourceException("video has no picture size");
        var fps = Rate(Text(v, "avg_frame_rate")) ?? Rate(Text(v, "r_frame_rate")) ?? 0;
        if (fps <= 0 || fps > 1000) throw new MediaSourceException("video has no usable frame rate");
        var duration = Number(v, "duration");
        // Some streams carry no duration of their own; the container's value stands in for it.
        if (duration is null or <= 0 && root.TryGetProperty("format", out var format)) duration = Number(format, "duration");
        var outFps = Math.Min(fps, MaxFrameRate);
        long frames;
        var counted = Number(v, "nb_frames");
        // nb_frames counts frames at the source's rate, so it only holds when the rate was not
        // capped. A 10 s video at 120 fps reports 1200 frames but is decoded at 60, so its length
        // comes from the duration: 10 × 60 = 600.
        if (counted is > 0 && outFps == fps) frames = (long)counted.Value;
        else if (duration is > 0) frames = (long)Math.Round(duration.Value * outFps);
        else throw new MediaSourceException("video length is unknown");
        if (frames <= 0) throw new MediaSourceException("video has no frames");
        // Measured from the frame count and output rate, so the limit also applies when the length
        // came from nb_frames and no duration was given.
        if (frames / outFps > options.MaxDuration.TotalSeconds) throw new MediaSourceException("video is longer than " + options.MaxDuration);
        var (w, h) = Fit(width, height, options.MaxWidth, options.MaxHeight);
        return new FfmpegProbe(w, h, outFps, frames, hasAudio);
    }

    /// <summary>The largest even size with the picture's shape that fits the box.</summary>
    internal static (int Width, int Height) Fit(int width, int height, int maxWidth, int maxHeight)
    {
        // The cap of 1.0 means a small picture is never enlarged. Clearing the lowest bit rounds
        // down to even: 1000×563 in a 500×500 box has scale 0.5, giving 500 and 281, which becomes
        // 280. Very flat or narrow pictures keep at least 2 pixels a side.
        var scale = Math.Min(1.0, Math.Min((double)maxWidth / width, (double)maxHeight / height));
        var w = Math.Max(2, (int)(width * scale) & ~1);
        var h = Math.Max(2, (int)(height * scale) & ~1);
        return (w, h);
    }

    private static string? Text(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    // ffprobe prints most numbers as text ("duration": "12.500000"), sizes as numbers.
    private static double? Number(JsonElement e, string name)
    {
        if (!e.TryGetProperty(name, out var v)) return null;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var d)) return d;
        if (v.ValueKind == JsonValueKind.String && double.TryParse(v.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out d)) return d;
        return null;
    }

    /// <summary>
    /// Reads a fraction such as "30000/1001", about 29.97. "0/0", a zero or negative part, or text
    /// without exactly one slash gives null, so Parse can try the next rate field.
    /// </summary>
    private static double? Rate(string? text)
    {
        if (string.IsNullOrEmpty(text)) return null;
        var parts = text.Split('/');
        if (parts.Length != 2
            || !double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var num)
            || !double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var den)
            || den <= 0 || num <= 0)
            return null;
        return num / den;
    }
}
