/*
 * Exercises the sound-effect service by counting the voices the audio device is playing and the
 * loops the service holds. Most tests create a service on a new game object, either with its own
 * placeholder tones or with short generated clips, play sounds and step the host through simulated
 * seconds. The audio device and the stored preferences are static state shared by the process, so
 * each test opens the device silently and the normal one is opened again afterwards. Failures to
 * find a sound are read from the engine log.
 */
using TenvoraZuvo.App.Core;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Media;
using TenvoraZuvo.Platform.Render;
using TenvoraZuvo.Tests.Shared;

namespace TenvoraZuvo.Tests.Services;

/// <summary>The sound-effect service: one-shots that mix, loops with their ids, the clip table and the two volumes.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class SoundEffectTests : IDisposable
{
    private readonly ServiceHost _services = new();

    public SoundEffectTests()
    {
        AudioDevice.OpenSilent();
        ServiceProvider.Register<ActionDispatcherService>();
    }

    /// <summary>
    /// The device is static and outlives this test, so it is switched back from silent output for
    /// whatever runs next.
    /// </summary>
    public void Dispose()
    {
        _services.Dispose();
        AudioDevice.Open();
    }

    /// <summary>
    /// A bare null argument becomes a null array, which leaves the service with its own tones. Null
    /// followed by clips is an array whose first entry is null, and that array is handed to the
    /// service as it stands.
    /// </summary>
    private static AudioService CreateService(params AudioClip?[]? clips)
    {
        var service = new GameObject("AudioService").AddComponent<AudioService>();
        if (clips == null) return service;
        // As the scene would: its own clips, set up again.
        service.audioClips = clips;
        service.SetUp();
        return service;
    }

    /// <summary>
    /// Makes a mono 16-bit sine tone. The length is sample rate times seconds, cut to whole
    /// samples, and decides how long a voice counts as playing.
    /// </summary>
    private static AudioClip Clip(string name, double seconds)
    {
        var samples = new short[(int)(PlaceholderTones.SampleRate * seconds)];
        for (var i = 0; i < samples.Length; i++) samples[i] = (short)(Math.Sin(i * 0.05) * 3000);
        return AudioClip.FromWav(name, WavFormat.WritePcm16(samples, PlaceholderTones.SampleRate, 1))!;
    }

    /// <summary>
    /// Each loop has an audio source of its own on the service's object; the volumes come back in
    /// component order, which for the loops tested here is the order they were started in.
    /// </summary>
    private static float[] LoopVolumes(AudioService service) =>
        service.GameObject.GetComponents<AudioSource>().Where(s => s.Loop).Select(s => s.Volume).ToArray();

    public static TheoryData<bool> Outputs => new() { false, true };

    [Fact]
    public async Task Tones_handed_over_are_taken_at_the_first_sound_not_at_creation_and_are_the_tones_a_service_makes()
    {
        // Left incomplete until near the end, so the worker cannot have made the tones and the
        // first sound must have.
        var after = new TaskCompletionSource();
        var (handed, made) = AudioService.PrepareTones(after.Task);
        var ahead = CreateService(null);
        ahead.PreparedTones = handed;
        var own = CreateService(null);

        // Creating the service does not wait for the tones, and the worker starts only once the task completes.
        Assert.False(handed.IsValueCreated);
        ahead.PlayAudio(Audio.BUTTON);
        own.PlayAudio(Audio.BUTTON);

        Assert.True(handed.IsValueCreated);
        Assert.Same(handed.Value, ahead.audioClips);
        Assert.Null(ahead.PreparedTones);
        Assert.Equal(own.audioClips!.Select(c => c!.Name), ahead.audioClips!.Select(c => c!.Name));
        // Same names and same bytes as the tones a service makes for itself, but separate clip
        // objects, as the next check shows.
        Assert.Equal(own.audioClips!.Select(c => c!.WavData), ahead.audioClips!.Select(c => c!.WavData));
        Assert.All(ahead.audioClips!.Zip(own.audioClips!), pair => Assert.NotSame(pair.First, pair.Second));
        Assert.Equal(Audio.ClipNames.Count, ahead.audioClips!.Length);
        Assert.DoesNotContain(_services.Host.Log.Messages(), m => m.StartsWith("Audio file not found", StringComparison.Ordinal));
        // The worker, once its task completes, finds them made and makes no second set.
        Assert.False(made.IsCompleted);
        after.SetResult();
        await made.WaitAsync(TimeSpan.FromSeconds(60));
        Assert.Same(handed.Value, ahead.audioClips);
    }

    [Fact]
    public async Task Tones_prepared_after_a_task_are_made_on_a_worker_once_it_completes()
    {
        var after = new TaskCompletionSource();
        var (tones, made) = AudioService.PrepareTones(after.Task);
        // The worker waits for the task, so its own task cannot have finished yet.
        Assert.False(made.IsCompleted);

        after.SetResult();

        await made.WaitAsync(TimeSpan.FromSeconds(60));
        // No service exists in this test, so the worker alone can have created the value.
        Assert.True(tones.IsValueCreated);
        Assert.Equal(Audio.ClipNames, tones.Value.Select(c => c.Name));
    }

    [Fact]
    public void Clips_the_scene_sets_after_creation_leave_the_tones_in_the_table()
    {
        // As the rigs that set an empty clip list after the service was created, without setting it up again.
        var audio = CreateService(null);
        // SetUp is not called after this assignment. The sound is still found, and playing it does
        // not refill the list.
        audio.audioClips = [];

        audio.PlayAudio(Audio.WINNER);

        Assert.Equal(1, AudioDevice.PlayingVoiceCount);
        Assert.Empty(audio.audioClips);
    }

    // With the sound card when this machine has one, and silently as on a machine without.
    [Theory]
    [MemberData(nameof(Outputs))]
    public void Two_overlapping_one_shots_of_one_sound_both_play(bool silent)
    {
        if (silent) AudioDevice.OpenSilent();
        else AudioDevice.Open();
        // Three seconds is long enough for the first voice to be still playing when both are
        // counted, also on a real device.
        var audio = CreateService(Clip(Audio.BUTTON.Value, 3));

        audio.PlayAudio(Audio.BUTTON);
        audio.PlayAudio(Audio.BUTTON);

        Assert.Equal(2, AudioDevice.PlayingVoiceCount);
    }

    [Fact]
    public void Without_clips_from_the_scene_every_sound_of_the_table_has_a_placeholder()
    {
        var audio = CreateService(null);

        // One voice per clip name is expected below, so a name without a placeholder would lower
        // the count as well as log a line.
        foreach (var name in Audio.ClipNames) audio.PlayAudio(new Audio(name));

        Assert.Equal(Audio.ClipNames.Count, AudioDevice.PlayingVoiceCount);
        Assert.DoesNotContain(_services.Host.Log.Messages(), m => m.StartsWith("Audio file not found", StringComparison.Ordinal));
    }

    [Fact]
    public void Of_two_clips_with_one_name_the_first_plays()
    {
        // The leading null must be skipped. After half a second the 0.1 second clip would have
        // ended, so a count of one shows that the two-second clip was chosen.
        var audio = CreateService(null!, Clip(Audio.WINNER.Value, 2), Clip(Audio.WINNER.Value, 0.1));

        audio.PlayAudio(Audio.WINNER);
        _services.Host.StepSeconds(0.5);

        // Only the two-second clip is still playing half a second later.
        Assert.Equal(1, AudioDevice.PlayingVoiceCount);
    }

    [Fact]
    public void A_sound_the_scene_lacks_is_only_logged_and_its_loop_id_is_empty()
    {
        var audio = CreateService(Clip(Audio.BUTTON.Value, 1));

        audio.PlayAudio(Audio.POWERUP_AUTO_NUMBER_MATCH);
        var id = audio.PlayLoop(Audio.COUNTDOWN_TIMER);
        // Passing the empty id on to StopLoop must be harmless, since callers may keep the id
        // without checking it.
        audio.StopLoop(id);

        Assert.Equal("", id);
        Assert.Equal(0, AudioDevice.PlayingVoiceCount);
        Assert.Equal(0, audio.LoopCount);
        // The log shows the clip's name, which need not resemble the name of the constant used to
        // play it.
        Assert.Equal(["Audio file not found: sfx_powerup_picture_files", "Audio file not found: sfx_countdown_timer"],
            _services.Host.Log.Messages().Where(m => m.StartsWith("Audio file not found", StringComparison.Ordinal)));
    }

    [Fact]
    public void Loops_of_one_sound_have_their_own_ids_keep_playing_and_stop_separately()
    {
        var audio = CreateService(null);

        var first = audio.PlayLoop(Audio.COUNTDOWN_TIMER);
        var second = audio.PlayLoop(Audio.COUNTDOWN_TIMER);
        _services.Host.StepSeconds(1); // past the end of the clip: loops start again
        Assert.Equal(2, AudioDevice.PlayingVoiceCount);

        audio.StopLoop(first);
        // The voice count is read after a frame so that the removal of the stopped source has
        // taken effect.
        _services.Host.Step();
        Assert.Equal(1, AudioDevice.PlayingVoiceCount);
        Assert.Single(LoopVolumes(audio));

        // An id already stopped, an empty id and an unknown id are ignored, and the second loop
        // must survive all three.
        audio.StopLoop(first);
        audio.StopLoop("");
        audio.StopLoop(Guid.NewGuid().ToString());
        Assert.Equal(1, audio.LoopCount);

        audio.StopLoop(second);
        _services.Host.Step();
        Assert.Equal(0, AudioDevice.PlayingVoiceCount);
        Assert.NotEqual(first, second);
        // Format "D" is the 36-character form with hyphens and no braces.
        Assert.All(new[] { first, second }, id => Assert.True(Guid.TryParseExact(id, "D", out _)));
    }

    [Fact]
    public void A_timed_loop_stops_itself_after_its_seconds()
    {
        var audio = CreateService(null);

        // The two checks lie on either side of the limit: 1.9 seconds is before it, 2.1 after it.
        audio.PlayLoop(Audio.COUNTDOWN_TIMER, 2);
        _services.Host.StepSeconds(1.9);
        Assert.Equal(1, audio.LoopCount);
        _services.Host.StepSeconds(0.2);

        Assert.Equal(0, audio.LoopCount);
    }

    [Fact]
    public void A_new_sound_effect_volume_reaches_later_sounds_while_a_running_loop_keeps_its_own()
    {
        var audio = CreateService(null);
        audio.PlayLoop(Audio.COUNTDOWN_TIMER);

        audio.SFXVolume = 0;
        audio.PlayLoop(Audio.COUNTDOWN_TIMER);

        // The shared source for one-shots follows the new volume at once, while each loop keeps
        // the volume it was started with: 1 for the first, 0 for the second.
        Assert.Equal(0, audio.audioSource!.Volume);
        Assert.Equal([1f, 0f], LoopVolumes(audio));
    }

    /// <summary>
    /// Null means that nothing is stored, which gives 1. Values out of range go to the nearer end,
    /// so 2.5 becomes 1 and -1 becomes 0, and NaN falls back to 1.
    /// </summary>
    public static TheoryData<float?, float?, float, float> StoredVolumes => new()
    {
        { null, null, 1f, 1f },
        { 0.25f, 0.5f, 0.25f, 0.5f },
        { 2.5f, -1f, 1f, 0f },
        { float.NaN, 0.3f, 1f, 0.3f },
    };

    [Theory]
    [MemberData(nameof(StoredVolumes))]
    public void Stored_volumes_are_read_within_0_to_1_and_written_back(float? sfx, float? music, float expectedSfx, float expectedMusic)
    {
        // Stored before the service is created, because the volumes are read during its creation.
        if (sfx is { } s) Preferences.SetFloat(AudioService.PrefSfxVolume, s);
        if (music is { } m) Preferences.SetFloat(AudioService.PrefMusicVolume, m);

        var audio = CreateService(null);

        Assert.Equal((expectedSfx, expectedMusic), (audio.SFXVolume, audio.MusicVolume));
        Assert.Equal(expectedSfx, audio.audioSource!.Volume);
        // The fallback -5 lies outside the valid range, so a value that was not written back would
        // show.
        Assert.Equal(expectedSfx, Preferences.GetFloat(AudioService.PrefSfxVolume, -5f));
        Assert.Equal(expectedMusic, Preferences.GetFloat(AudioService.PrefMusicVolume, -5f));
    }

    [Fact]
    public void A_changed_volume_is_saved_to_disk_when_the_service_goes()
    {
        var audio = CreateService(null);
        audio.MusicVolume = 0.4f;

        EngineObject.DestroyImmediate(audio);

        // A second store opened on the same file reads what is on disk; the shared store would
        // return the value from memory even if it had not been saved.
        var saved = new PreferenceStore(Preferences.Store.FilePath);
        Assert.Equal(0.4f, saved.GetFloat(AudioService.PrefMusicVolume, -5f));
    }
}
