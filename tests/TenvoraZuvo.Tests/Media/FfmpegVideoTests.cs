/*
 * Tests video playback in two layers. FfmpegProbe.Parse is fed written JSON answers, which needs
 * no installed program, while the FfmpegFact tests run VideoPlayer with real ffmpeg processes. For
 * those, MakeVideo generates a clip in the media folder, NewPlayer creates a player whose events
 * are appended to _events, and the test steps frames until the next entry appears. The order of
 * the entries in that list is therefore part of what is checked.
 */
using System.Diagnostics;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Media;
using TenvoraZuvo.Tests.Shared;

namespace TenvoraZuvo.Tests.Media;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other. That matters here
/// because Decoders counts the ffmpeg children of the whole test process, so another player running
/// at the same time would upset it.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class FfmpegVideoTests : IDisposable
{
    private readonly MediaHost _media = new();
    /// <summary>
    /// Filled by the handlers from NewPlayer in the order the events fire; tests wait on its count
    /// and then read entries by index.
    /// </summary>
    private readonly List<string> _events = new();

    public void Dispose() => _media.Dispose();

    /// <summary>
    /// The largest decoding size: bigger videos are scaled down to fit inside with their
    /// proportions kept, smaller ones stay as they are.
    /// </summary>
    private static readonly VideoPlayerOptions _box = new() { MaxWidth = 640, MaxHeight = 360 };

    /// <summary>
    /// Case 1: 1920x1080 shrinks by 3 to 640x360. Case 2: the height limits, 720 * 360 / 1280 =
    /// 202.5 gives 202; the average rate 0/0 is unusable, so r_frame_rate 25 is taken, and 4.0 s *
    /// 25 = 100 frames. Case 3: 120 frames a second is capped at 60, so 10 s hold 600 frames
    /// despite nb_frames 1200. Case 4: the video stream is found behind the audio one, and 2.5 s *
    /// 10 = 25 frames.
    /// </summary>
    [Theory]
    [InlineData("""{"streams":[{"codec_type":"video","width":1920,"height":1080,"avg_frame_rate":"30000/1001","nb_frames":"300"},{"codec_type":"audio"}]}""", 640, 360, 29.97, 300, true)]
    [InlineData("""{"streams":[{"codec_type":"video","width":720,"height":1280,"avg_frame_rate":"0/0","r_frame_rate":"25/1","duration":"4.0"}]}""", 202, 360, 25, 100, false)]
    [InlineData("""{"streams":[{"codec_type":"video","width":320,"height":240,"avg_frame_rate":"120/1","nb_frames":"1200"}],"format":{"duration":"10.0"}}""", 320, 240, 60, 600, false)]
    [InlineData("""{"streams":[{"codec_type":"audio"},{"codec_type":"video","width":64,"height":48,"avg_frame_rate":"10/1"}],"format":{"duration":"2.5"}}""", 64, 48, 10, 25, true)]
    public void A_probe_answer_gives_the_decoding_size_rate_and_length(string json, int width, int height, double fps, long frames, bool audio)
    {
        var probe = FfmpegProbe.Parse(json, _box);

        Assert.Equal((width, height), (probe.Width, probe.Height));
        // Compared to two decimals, since 30000/1001 is 29.97002...
        Assert.Equal(fps, probe.FrameRate, 2);
        Assert.Equal(frames, probe.FrameCount);
        Assert.Equal(audio, probe.HasAudio);
    }

    /// <summary>
    /// Each answer lacks one thing a player needs. The third has a rate but neither a duration nor
    /// a frame count; the fourth also has no r_frame_rate to fall back on, and the rate is reported
    /// before the missing length. The last runs 40000 s, over the limit of 10800 s.
    /// </summary>
    [Theory]
    [InlineData("nonsense", "video probe answer is not JSON")]
    [InlineData("""{"streams":[{"codec_type":"audio"}]}""", "no video stream")]
    [InlineData("""{"streams":[{"codec_type":"video","width":64,"height":48,"avg_frame_rate":"10/1"}]}""", "video length is unknown")]
    [InlineData("""{"streams":[{"codec_type":"video","width":64,"height":48,"avg_frame_rate":"0/0"}]}""", "video has no usable frame rate")]
    [InlineData("""{"streams":[{"codec_type":"video","width":64,"height":48,"avg_frame_rate":"30/1","duration":"40000"}]}""", "video is longer than 03:00:00")]
    public void A_probe_answer_without_a_playable_video_is_refused(string json, string reason)
    {
        var e = Assert.ThrowsAny<Exception>(() => FfmpegProbe.Parse(json, _box));
        Assert.Equal(reason, e.Message);
    }

    /// <summary>
    /// Generates a 320x240 test pattern with a 440 Hz tone. It goes into the media folder, so tests
    /// can give the bare file name as the player's Url.
    /// </summary>
    private string MakeVideo(string name, double seconds, int fps)
    {
        var path = Path.Combine(_media.MediaFolder, name);
        var info = new ProcessStartInfo(VideoPlayerOptions.FindProgram("ffmpeg")!) { RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-hide_banner", "-loglevel", "error", "-f", "lavfi", "-i", $"testsrc=size=320x240:rate={fps}:duration={seconds}",
                     "-f", "lavfi", "-i", $"sine=frequency=440:duration={seconds}", "-pix_fmt", "yuv420p", "-shortest", path })
            info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        // Error output is drained before the wait: with nobody reading, a full pipe would block
        // ffmpeg and the wait would time out.
        p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(60_000));
        Assert.Equal(0, p.ExitCode);
        return path;
    }

    private VideoPlayer NewPlayer()
    {
        var player = new GameObject("player").AddComponent<VideoPlayer>();
        player.Options = VideoPlayerOptions.Default with { UrlPolicy = VideoUrlPolicy.Loopback.WithMediaFolder(_media.MediaFolder) };
        player.Prepared += p => _events.Add("prepared");
        // Records the frame the player reports at the moment of the event, so a seek that lands
        // elsewhere is visible in the text.
        player.SeekCompleted += p => _events.Add("seek " + p.Frame);
        player.EndReached += p => _events.Add("end");
        player.ErrorReceived += (_, r) => _events.Add("error " + r);
        return player;
    }

    [FfmpegFact]
    public void A_real_video_is_decoded_into_the_texture_frame_by_frame()
    {
        MakeVideo("clip.mp4", 2, 10);
        var player = NewPlayer();
        player.Url = "clip.mp4";

        player.Play();
        _media.FramesUntil(() => _events.Count > 0, 30, "the preparation");
        Assert.Equal(["prepared"], _events);
        // 2 s at 10 frames a second give 20 frames, numbered 0 to 19, which is why the end is
        // expected on frame 19.
        Assert.Equal(20, player.FrameCount);
        Assert.Equal((320, 240), (player.Texture!.Width, player.Texture.Height));
        // A copy is needed, because a player that decodes into the same array would otherwise be
        // compared with itself.
        var first = (byte[])player.Texture.Pixels.Clone();

        _media.FramesUntil(() => player.Frame >= 5, 30, "frame 5");
        Assert.NotEqual(first, player.Texture.Pixels);

        // Setting Frame during playback starts a seek; playback then runs on from frame 15 to the
        // end without another Play.
        player.Frame = 15;
        _media.FramesUntil(() => _events.Count > 1, 30, "the seek");
        Assert.Equal("seek 15", _events[1]);

        _media.FramesUntil(() => _events.Count > 2, 30, "the end");
        Assert.Equal("end", _events[2]);
        Assert.Equal(19, player.Frame);
        Assert.False(player.IsPlaying);
    }

    [FfmpegFact]
    public void A_file_that_is_not_a_video_fails_preparation_with_a_log_line()
    {
        _media.WriteMediaFile("fake.mp4", "this is not a video");
        var player = NewPlayer();
        player.Url = "fake.mp4";

        player.Prepare();
        _media.FramesUntil(() => _events.Count > 0, 30);

        // Single also proves that no "prepared" came before or after the error.
        Assert.StartsWith("error video could not be read", _events.Single());
        Assert.Contains(_media.Log.Messages(LogLevel.Warning), m => m.StartsWith("Video could not be prepared (video could not be read", StringComparison.Ordinal));
    }

    [FfmpegFact]
    public void A_decoder_error_is_reported_without_the_query_of_the_address()
    {
        using var server = StubHttpServer.Media("");
        var player = NewPlayer();
        player.Url = server.Url("/missing/intro.mp4?token=secret");

        player.Prepare();
        _media.FramesUntil(() => _events.Count > 0, 30);

        Assert.StartsWith("error video could not be read", _events.Single());
        // The path has to stay in the message so that the failing address can be recognised; only
        // the query is dropped, from the event and from the log alike.
        Assert.Contains(server.Url("/missing/intro.mp4"), _events[0]);
        Assert.DoesNotContain(_events.Concat(_media.Log.Messages()), m => m.Contains("secret", StringComparison.Ordinal));
    }

    [FfmpegFact]
    public void Destroying_the_player_mid_video_stops_its_decoder()
    {
        // 500 frames, so the decoder still has work left when its player is destroyed and its exit
        // can be put down to that.
        MakeVideo("long.mp4", 20, 25);
        var go = new GameObject("player");
        var player = go.AddComponent<VideoPlayer>();
        player.Options = VideoPlayerOptions.Default with { UrlPolicy = VideoUrlPolicy.Loopback.WithMediaFolder(_media.MediaFolder) };
        player.Url = "long.mp4";
        player.Play();
        _media.FramesUntil(() => player.IsPlaying, 30);
        Assert.True(Decoders() >= 1);
        EngineObject.Destroy(go);
        _media.Host.Step();
        // The process ends in its own time after the destruction, so its exit is polled for and
        // not asserted at once.
        _media.FramesUntil(() => Decoders() == 0, 10, "the decoder to exit");
    }

    // ffmpeg processes this test process started (Linux: the parent id is the fourth field of /proc/<pid>/stat).
    private static int Decoders()
    {
        var count = 0;
        foreach (var p in Process.GetProcessesByName("ffmpeg"))
        {
            // A process can end between the listing and the read; its stat file is then gone, and
            // it is simply not counted.
            try
            {
                var stat = File.ReadAllText($"/proc/{p.Id}/stat");
                // The second field is the program name in brackets and may itself hold spaces, so
                // splitting starts after the last bracket. From "12 (ffmpeg) S 7 ..." this leaves
                // "S", "7", ..., and the parent id is at index 1.
                var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                if (int.Parse(fields[1], System.Globalization.CultureInfo.InvariantCulture) == Environment.ProcessId) count++;
            }
            catch (IOException) { }
            finally { p.Dispose(); }
        }
        return count;
    }
}
