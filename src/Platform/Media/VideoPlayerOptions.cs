namespace TenvoraZuvo.Platform.Media;

/// <summary>
/// How video players find and open their sources: the URL policy, the ffmpeg programs (none: every video is a
/// generated test card) and the bounds put on decoding. Immutable; copy with <c>with</c>.
/// </summary>
public sealed record VideoPlayerOptions
{
    private static VideoPlayerOptions? _default;

    /// <summary>Which addresses may be opened.</summary>
    public VideoUrlPolicy UrlPolicy { get; init; } = VideoUrlPolicy.Loopback;

    /// <summary>Full path of ffmpeg; null plays a test card in place of real video.</summary>
    public string? FfmpegPath { get; init; }

    /// <summary>Full path of ffprobe, which reads a video's size, rate and length before decoding.</summary>
    public string? FfprobePath { get; init; }

    /// <summary>Decoded pictures are scaled down to fit this box (the texture follows the video's shape).</summary>
    public int MaxWidth { get; init; } = 1280;

    public int MaxHeight { get; init; } = 720;

    /// <summary>Longest video accepted; a longer one fails preparation.</summary>
    public TimeSpan MaxDuration { get; init; } = TimeSpan.FromHours(3);

    /// <summary>Preparation that has not finished by then fails.</summary>
    public TimeSpan PrepareTimeout { get; init; } = TimeSpan.FromSeconds(20);

    /// <summary>A decoder that delivers nothing for this long while it is expected to is stopped, and playback fails.</summary>
    public TimeSpan DecoderStallTimeout { get; init; } = TimeSpan.FromSeconds(15);

    /// <summary>True when real video can be decoded.</summary>
    public bool HasDecoder => FfmpegPath != null && FfprobePath != null;

    /// <summary>What new players start with: loopback back end, no media folder, ffmpeg when it is installed.</summary>
    public static VideoPlayerOptions Default
    {
        get => _default ??= new VideoPlayerOptions { FfmpegPath = FindProgram("ffmpeg"), FfprobePath = FindProgram("ffprobe") };
        set => _default = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The full path of an executable on the PATH, or null.</summary>
    public static string? FindProgram(string name)
    {
        var path = Environment.GetEnvironmentVariable("PATH");
        if (string.IsNullOrEmpty(path)) return null;
        var names = OperatingSystem.IsWindows() ? new[] { name + ".exe" } : new[] { name };
        foreach (var dir in path.Split(System.IO.Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            foreach (var n in names)
            {
                string candidate;
                try { candidate = System.IO.Path.Combine(dir, n); }
                catch (ArgumentException) { continue; }
                if (!File.Exists(candidate)) continue;
                if (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(candidate) & (UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute)) == 0)
                    continue;
                return System.IO.Path.GetFullPath(candidate);
            }
        }
        return null;
    }
}
