using TenvoraZuvo.Platform.Media;

namespace TenvoraZuvo.Tests.Media;

/// <summary>A test that needs ffmpeg and ffprobe on the PATH; skipped where they are not installed.</summary>
public sealed class FfmpegFactAttribute : FactAttribute
{
    public FfmpegFactAttribute()
    {
        if (VideoPlayerOptions.FindProgram("ffmpeg") == null || VideoPlayerOptions.FindProgram("ffprobe") == null)
            Skip = "ffmpeg is not installed";
    }
}
