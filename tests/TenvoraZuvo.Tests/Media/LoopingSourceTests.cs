/*
 * Checks how looping, one-shot and paused audio sources play, stop and resume. The constructor
 * opens the silent device and generates one short tone; StartSource plays it, and the tests step
 * the host's clock and compare each source's own state with the device's count of playing voices.
 */
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Media;

namespace TenvoraZuvo.Tests.Media;

// On the silent output, so that sounds run on the engine clock the test drives.
[Collection(ProcessStateCollection.Name)]
public sealed class LoopingSourceTests : IDisposable
{
    private readonly MediaHost _media = new();
    private readonly AudioClip _clip;
    /// <summary>
    /// The sources of a test sit together on this one object, so stopping or destroying one must
    /// not touch its neighbour.
    /// </summary>
    private readonly GameObject _owner = new("service");

    public LoopingSourceTests()
    {
        AudioDevice.OpenSilent();
        _clip = PlaceholderTones.Generate(["countdown"])[0];
    }

    public void Dispose()
    {
        _media.Dispose();
        // The device is shared by the whole process, so the usual output is opened again for later
        // tests.
        AudioDevice.Open();
    }

    private AudioSource StartSource(bool loop)
    {
        var source = _owner.AddComponent<AudioSource>();
        source.Clip = _clip;
        source.Loop = loop;
        source.Play();
        return source;
    }

    [Fact]
    public void A_loop_keeps_playing_past_its_clip_until_stopped()
    {
        var loop = StartSource(loop: true);

        _media.Host.StepSeconds(_clip.Length * 5);
        Assert.True(loop.IsPlaying);
        Assert.Equal(1, AudioDevice.PlayingVoiceCount);

        loop.Stop();
        Assert.False(loop.IsPlaying);
        Assert.Equal(0, AudioDevice.PlayingVoiceCount);
        // Stepping on shows that the stopped loop does not start again by itself.
        _media.Host.StepSeconds(1);
        Assert.Equal(0, AudioDevice.PlayingVoiceCount);
    }

    [Fact]
    public void A_source_without_loop_stops_at_the_end_of_its_clip()
    {
        var once = StartSource(loop: false);

        Assert.True(once.IsPlaying);
        // The extra 0.05 s carries the clock clearly past the end of the clip.
        _media.Host.StepSeconds(_clip.Length + 0.05);
        Assert.False(once.IsPlaying);
    }

    [Fact]
    public void Two_loops_of_one_clip_stop_separately_and_a_destroyed_one_goes_quiet()
    {
        var first = StartSource(loop: true);
        var second = StartSource(loop: true);
        _media.Host.StepSeconds(1);
        Assert.Equal(2, AudioDevice.PlayingVoiceCount);

        first.Stop();
        EngineObject.Destroy(first);
        _media.Host.StepSeconds(1);
        Assert.True(second.IsPlaying);
        Assert.Equal(1, AudioDevice.PlayingVoiceCount);

        // Destroyed while still playing, without Stop: the destruction alone must release its
        // voice.
        EngineObject.Destroy(second);
        _media.Host.Step();
        Assert.Equal(0, AudioDevice.PlayingVoiceCount);
    }

    [Fact]
    public void A_paused_loop_holds_and_resumes()
    {
        var loop = StartSource(loop: true);
        loop.Pause();
        _media.Host.StepSeconds(1);
        Assert.True(loop.IsPaused);
        // A paused source keeps its place but does not count as a playing voice.
        Assert.Equal(0, AudioDevice.PlayingVoiceCount);

        loop.UnPause();
        _media.Host.StepSeconds(1);
        Assert.True(loop.IsPlaying);
        Assert.Equal(1, AudioDevice.PlayingVoiceCount);
    }
}
