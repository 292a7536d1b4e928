/*
 * Drives MediaService on small generated video files and watches its prepared and stopped signals.
 * The constructor registers audio, writes two valid cards to the media folder and subscribes the
 * counters. Each test then creates the service, mostly through Playing, which returns once the
 * first video is announced. Preparation needs real time while playback follows the stepped engine
 * clock, so waits loop over frames with a short sleep. Checks that nothing happens run frames for
 * a fixed time instead.
 */
using System.Collections;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.Quiz;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Render;
using TenvoraZuvo.Tests.Shared;

namespace TenvoraZuvo.Tests.Services;

/// <summary>The video service on generated test cards from the app's media folder: its signals, restarts, seeks and failures.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class VideoPlaybackTests : IDisposable
{
    /// <summary>
    /// 90 frames at 30 per second last 3 seconds of engine time, or 180 steps, so the short runs in
    /// these tests stay clear of the end.
    /// </summary>
    private const string Card = """{"width": 64, "height": 36, "fps": 30, "frames": 90}""";

    private readonly ServiceHost _services = new();
    private readonly List<string> _prepared = new();
    private int _stopped;

    public VideoPlaybackTests()
    {
        // Audio has to be registered before a MediaService is created, because the video takes its
        // volume from the music volume at that moment.
        ServiceHost.RegisterAudio();
        Directory.CreateDirectory(Path.Combine(Application.DataPath, MediaService.MediaFolder));
        WriteCard("intro.testcard", Card);
        WriteCard("other.testcard", Card);
        Signals.Get<MediaService.MediaPreparedSignal>().AddListener(OnPrepared);
        Signals.Get<MediaService.MediaStoppedSignal>().AddListener(OnStopped);
    }

    public void Dispose()
    {
        Signals.Get<MediaService.MediaPreparedSignal>().RemoveListener(OnPrepared);
        Signals.Get<MediaService.MediaStoppedSignal>().RemoveListener(OnStopped);
        _services.Dispose();
    }

    private void OnPrepared(string url) => _prepared.Add(url);

    private void OnStopped() => _stopped++;

    private static void WriteCard(string name, string description) =>
        File.WriteAllText(Path.Combine(Application.DataPath, MediaService.MediaFolder, name), description);

    /// <summary>
    /// Called by each test and not by the constructor, so that a test can set things the service
    /// reads at creation, such as the music volume.
    /// </summary>
    private static MediaService CreateService()
    {
        ServiceProvider.Register<MediaService>();
        return ServiceProvider.Get<MediaService>()!;
    }

    // Preparation runs on a worker thread in real time; each frame still moves the engine clock by 1/60 s.
    private void FramesUntil(Func<bool> condition, string what)
    {
        // The limit is in real time because the worker is not tied to the engine clock. Running
        // out throws with the name of what was awaited.
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("Timed out waiting for " + what + ".");
            _services.Host.Step();
            Thread.Sleep(2);
        }
    }

    // Frames for a while of real time, for checks that something does not happen: the time it would need to show.
    private void FramesFor(double seconds)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < deadline)
        {
            _services.Host.Step();
            Thread.Sleep(2);
        }
    }

    /// <summary>
    /// Returns with one entry in _prepared and the video playing. Later waits in a test therefore
    /// count from 1, and a second announcement is awaited as 2. Call it before anything else has
    /// been prepared.
    /// </summary>
    private MediaService Playing(string url)
    {
        var media = CreateService();
        media.PlayVideo(url);
        FramesUntil(() => _prepared.Count == 1, "the prepared signal");
        return media;
    }

    [Fact]
    public void A_prepared_video_is_announced_with_its_url_then_plays_and_reports_its_frames()
    {
        var media = Playing("intro.testcard");

        Assert.Equal(["intro.testcard"], _prepared);
        Assert.True(media.IsPlaying);
        Assert.Equal(90, media.VideoPlayer!.FrameCount);
        Assert.Equal((64, 36), (media.RenderTexture!.Width, media.RenderTexture.Height));
        _services.Host.Step(10);
        // Ten steps are 1/6 s, which is about 5 frames at 30 per second. The range leaves room for
        // where playback started.
        Assert.InRange(media.VideoPlayer.Frame, 3, 10);
        Assert.Equal(0, _stopped);
    }

    [Fact]
    public void A_completed_seek_stops_the_video_and_announces_it()
    {
        var media = Playing("intro.testcard");

        // Setting Frame starts a seek that completes during later frames, which is why no stop has
        // been counted on the next line.
        media.VideoPlayer!.Frame = 45;
        Assert.Equal(0, _stopped);
        FramesUntil(() => _stopped > 0, "the stopped signal");

        Assert.Equal(1, _stopped);
        Assert.False(media.IsPlaying);
    }

    [Fact]
    public void Playing_the_url_that_plays_announces_it_again_without_a_restart()
    {
        var media = Playing("intro.testcard");
        // Twenty steps bring the video to about frame 10, so a restart would show as a lower frame
        // number below.
        _services.Host.Step(20);
        var frame = media.VideoPlayer!.Frame;

        media.PlayVideo("intro.testcard");

        // No frame is stepped after PlayVideo, so the second announcement must come from within
        // the call itself.
        Assert.Equal(["intro.testcard", "intro.testcard"], _prepared);
        Assert.True(media.IsPlaying);
        Assert.True(media.VideoPlayer.Frame >= frame);
    }

    [Fact]
    public void A_new_url_replaces_the_playing_one_without_a_stopped_signal()
    {
        var media = Playing("intro.testcard");

        media.PlayVideo("other.testcard");
        // The count reaches 2 when the new video is ready. A stop sent for the replaced one would
        // show in _stopped by then.
        FramesUntil(() => _prepared.Count == 2, "the second video");

        Assert.Equal(["intro.testcard", "other.testcard"], _prepared);
        Assert.Equal("other.testcard", media.VideoPlayer!.Url);
        Assert.Equal(0, _stopped);
    }

    [Fact]
    public void A_paused_video_played_again_starts_from_the_beginning()
    {
        var media = Playing("intro.testcard");
        // Half a second of engine time is about 15 frames, far enough from 0 to 2 for the later
        // range to prove a fresh start.
        _services.Host.Step(30);

        media.PauseVideo();
        Assert.False(media.IsPlaying);
        media.PlayVideo("intro.testcard");
        // Unlike a repeat of the playing address, a paused video is prepared anew, so its
        // announcement is still outstanding here.
        Assert.Single(_prepared);
        FramesUntil(() => _prepared.Count == 2, "the new preparation");

        Assert.True(media.IsPlaying);
        Assert.InRange(media.VideoPlayer!.Frame, 0, 2);
        Assert.Equal(0, _stopped);
    }

    /// <summary>
    /// The rows fail at different points: the host, the file's existence, its location and its
    /// content. The first address carries a query value that the test then looks for in the log.
    /// </summary>
    public static TheoryData<string, string> Unpreparable => new()
    {
        { "a host that is not the back end", "http://example.com/intro.testcard?token=s3cret" },
        { "a missing file", "missing.testcard" },
        { "a file outside the media folder", "../outside.testcard" },
        { "a broken test card", "broken.testcard" },
    };

    // Screens that wait for the video behind a spinner must hear that none is coming.
    [Theory]
    [MemberData(nameof(Unpreparable))]
    public void A_video_that_cannot_be_prepared_is_logged_and_announced_as_stopped(string _, string url)
    {
        WriteCard("broken.testcard", "{not json");
        // This card is valid, so its place outside the media folder is what makes that row fail.
        // Both files are written for every row, though each is used by one.
        File.WriteAllText(Path.Combine(Application.DataPath, "outside.testcard"), Card);
        var media = CreateService();

        media.PlayVideo(url);
        FramesUntil(() => _stopped > 0, "the stopped signal");
        // Keeps running after the first stop to catch a second stop or a late prepared signal.
        FramesFor(0.1);

        Assert.Equal(1, _stopped);
        Assert.Empty(_prepared);
        Assert.False(media.IsPlaying);
        var lines = _services.Host.Log.Messages(LogLevel.Warning);
        Assert.Contains(lines, m => m.StartsWith("MediaService: the video could not be prepared", StringComparison.Ordinal));
        // Searches messages of all levels, since the query part of an address must not reach the
        // log anywhere.
        Assert.DoesNotContain(_services.Host.Log.Messages(), m => m.Contains("s3cret", StringComparison.Ordinal));
    }

    /// <summary>
    /// Stands in for the running show and returns the map it was given, which may be null.
    /// </summary>
    private sealed class ShowState(IDictionary? state) : IQuizStateDataSource
    {
        public IDictionary? StateData => state;
    }

    /// <summary>
    /// Each row must be treated as no video: a null map, an absent key, empty text and a value of
    /// another type, which must not throw either.
    /// </summary>
    public static TheoryData<string, IDictionary?> StatesWithoutVideo => new()
    {
        { "no state", null },
        { "no media key", new Dictionary<string, object?> { ["type"] = "INTRO" } },
        { "an empty address", new Dictionary<string, object?> { ["mediaUrl"] = "" } },
        { "an address that is no text", new Dictionary<string, object?> { ["mediaUrl"] = 5L } },
    };

    [Theory]
    [MemberData(nameof(StatesWithoutVideo))]
    public void A_show_state_without_a_video_leaves_the_player_as_it_was(string _, IDictionary? state)
    {
        // A video is already playing, so stopping it or replacing it would both be noticed.
        var media = Playing("intro.testcard");
        ServiceProvider.RegisterWithoutAddComponent<IQuizStateDataSource>(new ShowState(state));

        media.PlayQuizStateVideo();
        FramesFor(0.1);

        Assert.Equal("intro.testcard", media.VideoPlayer!.Url);
        Assert.True(media.IsPlaying);
        Assert.Single(_prepared);
        Assert.Equal(0, _stopped);
    }

    [Fact]
    public void The_show_states_video_is_played()
    {
        var media = CreateService();
        ServiceProvider.RegisterWithoutAddComponent<IQuizStateDataSource>(new ShowState(new Dictionary<string, object?> { ["mediaUrl"] = "other.testcard" }));

        media.PlayQuizStateVideo();
        FramesUntil(() => _prepared.Count == 1, "the state's video");

        Assert.Equal(["other.testcard"], _prepared);
    }

    [Fact]
    public void The_video_keeps_the_music_volume_of_its_creation()
    {
        var audio = ServiceProvider.Require<AudioService>();
        // Set before the service exists. The later change to 0.9 must not reach the player's first
        // track.
        audio.MusicVolume = 0.25f;
        var media = CreateService();

        audio.MusicVolume = 0.9f;

        Assert.Equal(0.25f, media.VideoPlayer!.GetDirectAudioVolume(0));
    }

    [Fact]
    public void After_release_there_is_no_player_and_playing_only_logs()
    {
        var media = Playing("intro.testcard");

        // After Release the player, the texture and the scene object are gone. PlayVideo and
        // StopVideo must still return without throwing, and the attempt to play leaves a warning
        // in the log.
        media.Release();
        _services.Host.Step();
        media.PlayVideo("intro.testcard");
        media.StopVideo();

        Assert.Null(media.VideoPlayer);
        Assert.Null(media.RenderTexture);
        Assert.False(media.IsPlaying);
        Assert.Null(GameObject.Find(MediaService.PlayerObjectName));
        Assert.Contains(_services.Host.Log.Messages(LogLevel.Warning), m => m.StartsWith("MediaService: no video player", StringComparison.Ordinal));
    }
}
