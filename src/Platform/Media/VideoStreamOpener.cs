using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.Platform.Media;

/// <summary>Chooses and opens the stream for an accepted location, on a worker thread.</summary>
internal static class VideoStreamOpener
{
    public static async Task<VideoStream> OpenAsync(MediaLocation location, VideoPlayerOptions options, bool withAudio, CancellationToken ct)
    {
        if (TestCard.IsTestCard(location))
        {
            var text = await MediaSourceReader.ReadTextAsync(location, TestCard.MaxDescriptionBytes, ct);
            return new TestCardStream(TestCard.Parse(text));
        }
        if (!options.HasDecoder)
        {
            // Without ffmpeg the screens still get a moving picture of a plausible length instead of nothing.
            EngineLog.Info("No video decoder is installed; a test card stands in for " + location);
            return new TestCardStream(TestCard.Default);
        }
        if (location.IsFile && !File.Exists(location.Value)) throw new MediaSourceException("media file not found");
        var probe = await FfmpegProbe.RunAsync(options.FfprobePath!, location, options, ct);
        return await FfmpegVideoStream.OpenAsync(options.FfmpegPath!, location, probe, options, withAudio, ct);
    }
}
