/*
 * Plays a clip through its own Raylib alias, checking _released before Raylib is called. Release
 * hands the voice to the output, and the output can also end it through MarkReleased; from then on
 * the playback methods do nothing.
 */
using Raylib_cs;
using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.Platform.Media;

/// <summary>A voice backed by a Raylib sound alias: it shares the clip's samples but has its own position and volume.</summary>
internal sealed class RaylibVoice : AudioVoice
{
    private readonly RaylibAudioOutput _output;
    private Sound _alias;
    private bool _paused;
    private bool _released;

    public RaylibVoice(RaylibAudioOutput output, AudioClip clip, Sound alias, int epoch) : base(clip, epoch)
    {
        _output = output;
        _alias = alias;
    }

    internal Sound Alias => _alias;

    public override bool IsPlaying => !_released && !_paused && Raylib.IsSoundPlaying(_alias);

    public override void Play(float volume)
    {
        if (_released) return;
        Raylib.SetSoundVolume(_alias, volume);
        Raylib.PlaySound(_alias);
        StartedAt = Time.UnscaledTime;
        _paused = false;
    }

    public override void Stop()
    {
        if (_released) return;
        Raylib.StopSound(_alias);
        _paused = false;
    }

    public override void Pause()
    {
        // Only an alias that is sounding can become paused, so Resume has no effect on a voice
        // that already ended or was stopped.
        if (_released || _paused || !Raylib.IsSoundPlaying(_alias)) return;
        Raylib.PauseSound(_alias);
        _paused = true;
    }

    public override void Resume()
    {
        if (_released || !_paused) return;
        Raylib.ResumeSound(_alias);
        _paused = false;
    }

    public override void SetVolume(float volume)
    {
        if (!_released) Raylib.SetSoundVolume(_alias, volume);
    }

    public override void Release()
    {
        // The flag makes a second Release return before it reaches the output, so the alias is not
        // handed back twice.
        if (_released) return;
        _output.ReleaseVoice(this);
        _released = true;
    }

    /// <summary>Called by the output when it frees the alias.</summary>
    internal void MarkReleased() => _released = true;
}
