using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.Platform.Media;

/// <summary>
/// A voice with no sound card behind it. It still runs for the clip's length on the engine clock, so code that
/// waits for a sound to end, or counts what plays, behaves as it would with a device.
/// </summary>
internal sealed class SilentVoice : AudioVoice
{
    private bool _started;
    private bool _paused;
    private double _elapsedAtPause;

    public SilentVoice(AudioClip clip, int epoch) : base(clip, epoch) { }

    public float Volume { get; private set; }

    private double Elapsed => _paused ? _elapsedAtPause : Time.UnscaledTime - StartedAt;

    public override bool IsPlaying => _started && !_paused && Elapsed < Clip.Length;

    public override void Play(float volume)
    {
        Volume = volume;
        StartedAt = Time.UnscaledTime;
        _started = true;
        _paused = false;
    }

    public override void Stop()
    {
        _started = false;
        _paused = false;
    }

    public override void Pause()
    {
        if (!_started || _paused) return;
        _elapsedAtPause = Elapsed;
        _paused = true;
    }

    public override void Resume()
    {
        if (!_paused) return;
        _paused = false;
        StartedAt = Time.UnscaledTime - _elapsedAtPause;
    }

    public override void SetVolume(float volume) => Volume = volume;

    public override void Release() => Stop();
}
