using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Media;

namespace TenvoraZuvo.Tests.Media;

[Collection(ProcessStateCollection.Name)]
public sealed class OneShotMixingTests : IDisposable
{
    private readonly MediaHost _media = new();

    public void Dispose()
    {
        _media.Dispose();
        AudioDevice.Open();
    }

    // Both outputs: the sound card when this machine has one, and the silent stand-in a test machine falls back to.
    public static TheoryData<bool> Outputs => new() { false, true };

    private static void UseOutput(bool silent)
    {
        if (silent) AudioDevice.OpenSilent();
        else AudioDevice.Open();
        Assert.True(AudioDevice.IsReady || AudioDevice.IsSilent);
    }

    // Five seconds, so that a sound card is sure to be still playing the first one-shot when the next starts.
    private static AudioClip LongClip()
    {
        var samples = new short[PlaceholderTones.SampleRate * 5];
        for (var i = 0; i < samples.Length; i++) samples[i] = (short)(Math.Sin(i * 0.06) * 3000);
        return AudioClip.FromWav("long", WavFormat.WritePcm16(samples, PlaceholderTones.SampleRate, 1))!;
    }

    [Theory]
    [MemberData(nameof(Outputs))]
    public void Two_overlapping_one_shots_of_one_clip_both_play(bool silent)
    {
        UseOutput(silent);
        var clip = LongClip();
        var source = new GameObject("sounds").AddComponent<AudioSource>();

        source.PlayOneShot(clip);
        source.PlayOneShot(clip);

        Assert.Equal(2, AudioDevice.PlayingVoiceCount);
    }

    // The pool is the same for both outputs; the silent one keeps time with the test.
    [Fact]
    public void One_shots_beyond_the_pool_reuse_a_voice_instead_of_adding_one()
    {
        AudioDevice.OpenSilent();
        var clip = LongClip();
        var source = new GameObject("sounds").AddComponent<AudioSource>();

        for (var i = 0; i < AudioDevice.MaxVoicesPerClip + 3; i++) source.PlayOneShot(clip);

        Assert.Equal(AudioDevice.MaxVoicesPerClip, AudioDevice.PlayingVoiceCount);
    }

    [Fact]
    public void Silent_one_shots_end_after_the_clip_length_on_the_engine_clock()
    {
        AudioDevice.OpenSilent();
        var clips = PlaceholderTones.Generate(["a", "b"]);
        var source = new GameObject("sounds").AddComponent<AudioSource>();
        source.PlayOneShot(clips[0]);
        _media.Host.Step(1, 0.1);
        source.PlayOneShot(clips[1]);

        _media.Host.Step(1, clips[0].Length - 0.05);
        Assert.Equal(1, AudioDevice.PlayingVoiceCount);
        _media.Host.Step(1, 0.2);
        Assert.Equal(0, AudioDevice.PlayingVoiceCount);
    }

    [Fact]
    public void A_missing_clip_only_logs_and_a_destroyed_source_plays_nothing()
    {
        AudioDevice.OpenSilent();
        var go = new GameObject("sounds");
        var source = go.AddComponent<AudioSource>();

        source.PlayOneShot(null);
        source.Clip = null;
        source.Play();
        EngineObject.Destroy(go);
        _media.Host.Step();
        source.PlayOneShot(PlaceholderTones.Generate(["x"])[0]);

        Assert.Equal(0, AudioDevice.PlayingVoiceCount);
        Assert.Contains(_media.Log.Messages(LogLevel.Warning), m => m.Contains("without a clip", StringComparison.Ordinal));
    }
}
