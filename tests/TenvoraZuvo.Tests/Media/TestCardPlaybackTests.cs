using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Media;

namespace TenvoraZuvo.Tests.Media;

[Collection(ProcessStateCollection.Name)]
public sealed class TestCardPlaybackTests : IDisposable
{
    private readonly MediaHost _media = new();
    private readonly VideoPlayer _player;
    private readonly List<string> _events = new();

    public TestCardPlaybackTests()
    {
        _player = new GameObject("player").AddComponent<VideoPlayer>();
        _player.Options = new VideoPlayerOptions { UrlPolicy = VideoUrlPolicy.Loopback.WithMediaFolder(_media.MediaFolder) };
        _player.Prepared += _ => _events.Add("prepared " + (MainThread.IsCurrent ? "main" : "worker"));
        _player.SeekCompleted += p => _events.Add("seek " + p.Frame);
        _player.EndReached += p => _events.Add("end " + p.Frame);
        _player.ErrorReceived += (_, reason) => _events.Add("error " + reason);
    }

    public void Dispose() => _media.Dispose();

    private void PrepareCard(string description)
    {
        _media.WriteMediaFile("card.testcard", description);
        _player.Url = "card.testcard";
        _player.Prepare();
        Assert.Empty(_events); // never raised inside the call
        _media.FramesUntil(() => _events.Count > 0, what: "the preparation");
    }

    [Fact]
    public void A_prepared_test_card_reports_its_frames_and_shows_the_first_one()
    {
        PrepareCard("""{"width": 160, "height": 90, "fps": 25, "frames": 50}""");

        Assert.Equal(["prepared main"], _events);
        Assert.True(_player.IsPrepared);
        Assert.False(_player.IsPlaying);
        Assert.Equal(50, _player.FrameCount);
        Assert.Equal(25, _player.FrameRate);
        Assert.Equal(0, _player.Frame);
        Assert.NotNull(_player.Texture);
        Assert.Equal((160, 90), (_player.Texture.Width, _player.Texture.Height));
        Assert.True(_player.Texture.Version > 0);
        Assert.Contains(_player.Texture.Pixels, b => b != 0);
    }

    [Fact]
    public void An_empty_description_is_the_default_card()
    {
        PrepareCard("");

        Assert.Equal(300, _player.FrameCount);
        Assert.Equal(30, _player.FrameRate);
        Assert.Equal((320, 180), (_player.Texture!.Width, _player.Texture.Height));
    }

    [Fact]
    public void Playing_advances_frames_with_the_engine_clock_and_pause_holds_them()
    {
        PrepareCard("""{"fps": 30, "seconds": 10}""");
        var firstPicture = (byte[])_player.Texture!.Pixels.Clone();

        _player.Play();
        _media.Host.Step(60, 1.0 / 60);
        Assert.True(_player.IsPlaying);
        Assert.InRange(_player.Frame, 29, 30);
        Assert.NotEqual(firstPicture, _player.Texture.Pixels);

        _player.Pause();
        var held = _player.Frame;
        _media.Host.Step(30, 1.0 / 60);
        Assert.True(_player.IsPaused);
        Assert.Equal(held, _player.Frame);

        _player.Play();
        _media.Host.Step(30, 1.0 / 60);
        Assert.InRange(_player.Frame, held + 14, held + 15);
    }

    [Fact]
    public void A_slow_game_frame_rate_slows_the_video_instead_of_skipping_frames()
    {
        PrepareCard("""{"fps": 30, "frames": 100}""");
        _player.Play();

        _media.Host.Step(10, 0.25);

        Assert.Equal(10, _player.Frame);
    }

    [Fact]
    public void A_seek_completes_on_a_later_frame_and_a_stop_in_its_handler_stops_the_video()
    {
        PrepareCard("""{"fps": 30, "frames": 300}""");
        _player.SeekCompleted += p => p.Stop();
        _player.Play();
        _media.Host.Step(10);

        _player.Frame = 150;
        Assert.Equal(150, _player.Frame);
        Assert.DoesNotContain(_events, e => e.StartsWith("seek", StringComparison.Ordinal));
        _media.Host.Step();

        Assert.Equal(["prepared main", "seek 150"], _events);
        Assert.False(_player.IsPlaying);
        Assert.False(_player.IsPrepared);
        _media.Host.Step(30);
        Assert.Equal(0, _player.Frame);
        Assert.Equal(2, _events.Count);
    }

    [Theory]
    [InlineData(-5, 0)]
    [InlineData(10_000, 49)]
    public void A_seek_outside_the_video_is_clamped(long asked, long expected)
    {
        PrepareCard("""{"frames": 50}""");

        _player.Frame = asked;
        _media.Host.Step();

        Assert.Equal($"seek {expected}", _events[^1]);
    }

    [Fact]
    public void The_end_raises_its_event_once_and_stops_on_the_last_frame()
    {
        PrepareCard("""{"fps": 30, "frames": 15}""");
        _player.Play();

        _media.Host.StepSeconds(2);

        Assert.Equal(["prepared main", "end 14"], _events);
        Assert.False(_player.IsPlaying);
        Assert.Equal(14, _player.Frame);
    }

    [Fact]
    public void Play_on_an_unprepared_player_prepares_and_then_plays_without_a_second_prepared_event()
    {
        _media.WriteMediaFile("auto.testcard", "{}");
        _player.Url = "auto.testcard";

        _player.Play();
        _media.FramesUntil(() => _player.IsPlaying, what: "playback");
        _media.Host.Step(5);

        Assert.Equal(["prepared main"], _events);
    }

    [Fact]
    public void Stop_then_play_prepares_again_from_the_start()
    {
        PrepareCard("{}");
        _player.Play();
        _media.Host.Step(60);
        _player.Stop();
        Assert.Equal(0, _player.Frame);

        _player.Play();
        _media.FramesUntil(() => _player.IsPlaying, what: "playback");

        Assert.Equal(["prepared main", "prepared main"], _events);
        Assert.InRange(_player.Frame, 0, 1);
    }

    [Theory]
    [InlineData("not json", "test card description is not JSON")]
    [InlineData("[1, 2]", "test card description is not a JSON object")]
    [InlineData("""{"fps": "fast"}""", "test card \"fps\" is not a number")]
    [InlineData("""{"width": 100000}""", "test card \"width\" must be between 16 and 1280")]
    public void A_broken_description_fails_preparation_with_a_log_line(string description, string reason)
    {
        PrepareCard(description);

        Assert.Equal(["error " + reason], _events);
        Assert.False(_player.IsPrepared);
        Assert.Contains(_media.Log.Messages(LogLevel.Warning), m => m.StartsWith($"Video could not be prepared ({reason})", StringComparison.Ordinal));
    }

    [Fact]
    public void Disposing_releases_the_texture_and_later_calls_do_nothing()
    {
        PrepareCard("{}");
        var texture = _player.Texture!;

        _player.Dispose();
        _player.Play();
        _player.Frame = 3;
        _media.FramesFor(0.1);

        Assert.True(texture.IsUnloaded);
        Assert.Null(_player.Texture);
        Assert.False(_player.IsPlaying);
        Assert.Single(_events);
    }
}
