using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Media;
using TenvoraZuvo.Tests.Shared;

namespace TenvoraZuvo.Tests.Media;

[Collection(ProcessStateCollection.Name)]
public sealed class VideoPreparationTests : IDisposable
{
    private readonly MediaHost _media = new();
    private readonly StubHttpServer _server = StubHttpServer.Media("""{"frames": 40}""");
    private readonly VideoPlayer _player;
    private readonly List<string> _events = new();

    public VideoPreparationTests()
    {
        _player = new GameObject("player").AddComponent<VideoPlayer>();
        _player.Options = new VideoPlayerOptions { UrlPolicy = VideoUrlPolicy.Loopback.WithMediaFolder(_media.MediaFolder) };
        _player.Prepared += p => _events.Add("prepared " + p.Url);
        _player.ErrorReceived += (_, reason) => _events.Add("error " + reason);
    }

    public void Dispose()
    {
        _server.Dispose();
        _media.Dispose();
    }

    [Fact]
    public void A_test_card_is_fetched_from_the_back_end()
    {
        _player.Url = _server.Url("/media/howto.testcard");
        _player.Prepare();
        _media.FramesUntil(() => _events.Count > 0);

        Assert.Equal(["prepared " + _player.Url], _events);
        Assert.Equal(40, _player.FrameCount);
    }

    [Fact]
    public void A_second_prepare_with_a_new_url_wins_and_the_overtaken_one_never_fires()
    {
        var stale = _server.Url("/slow/old.testcard");
        var fresh = _server.Url("/media/new.testcard");
        _player.Url = stale;
        _player.Prepare();
        _media.FramesUntil(() => _server.AllRequests == 1, what: "the first request");

        _player.Url = fresh;
        _player.Prepare();
        _media.FramesUntil(() => _events.Count > 0, what: "the second preparation");
        _server.Release();
        _media.FramesFor(0.5);

        Assert.Equal(["prepared " + fresh], _events);
        Assert.Equal(fresh, _player.Url);
    }

    [Fact]
    public void Stop_during_preparation_cancels_it()
    {
        _player.Url = _server.Url("/slow/held.testcard");
        _player.Play();
        _media.FramesUntil(() => _server.AllRequests == 1, what: "the request");

        _player.Stop();
        _server.Release();
        _media.FramesFor(0.5);

        Assert.Empty(_events);
        Assert.False(_player.IsPrepared);
        Assert.False(_player.IsPlaying);
    }

    [Theory]
    [InlineData("http://evil.example/media/intro.testcard", "host is not an allowed back-end host")]
    [InlineData("file:///etc/passwd", "file is outside the media folder")]
    [InlineData("../../etc/hostname", "file is outside the media folder")]
    [InlineData("", "no address")]
    public void A_refused_url_fails_preparation_with_a_log_line_and_opens_nothing(string url, string reason)
    {
        _player.Url = url;
        _player.Prepare();
        Assert.Contains($"Video URL refused ({reason}): {VideoUrlPolicy.Describe(url)}", _media.Log.Messages(LogLevel.Warning));
        Assert.Empty(_events);

        // The refusal goes through the main thread's queue, and the frame that runs it need not be the next one.
        _media.FramesUntil(() => _events.Count > 0, 60, "the refusal");

        Assert.Equal(["error URL refused: " + reason], _events);
        Assert.False(_player.IsPrepared);
        Assert.Equal(0, _server.AllRequests);
    }

    [Theory]
    [InlineData(true, "server answered 404")]
    [InlineData(false, "media file not found")]
    public void A_test_card_that_is_not_there_fails_preparation(bool overHttp, string reason)
    {
        _player.Url = overHttp ? _server.Url("/missing/intro.testcard") : "gone.testcard";
        _player.Prepare();
        _media.FramesUntil(() => _events.Count > 0);

        Assert.Equal(["error " + reason], _events);
        Assert.Contains(_media.Log.Messages(LogLevel.Warning), m => m.StartsWith($"Video could not be prepared ({reason})", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_a_decoder_a_real_video_is_stood_in_for_by_the_default_test_card()
    {
        _player.Options = _player.Options with { FfmpegPath = null, FfprobePath = null };
        _player.Url = _server.Url("/media/intro.mp4?token=abc");
        _player.Prepare();
        _media.FramesUntil(() => _events.Count > 0);

        Assert.Equal(["prepared " + _player.Url], _events);
        Assert.Equal(300, _player.FrameCount);
        Assert.Contains(_media.Log.Messages(LogLevel.Info), m => m.StartsWith("No video decoder is installed", StringComparison.Ordinal) && !m.Contains("token", StringComparison.Ordinal));
    }
}
