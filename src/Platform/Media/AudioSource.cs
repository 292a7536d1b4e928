using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.Platform.Media;

/// <summary>
/// Plays sounds from an object: its own clip (once or looping, with <see cref="Play"/>) and any number of overlapping
/// one-shots (<see cref="PlayOneShot"/>). A one-shot takes the volume at the moment it starts; the source's own clip
/// follows <see cref="Volume"/> while it plays. Disabling or destroying the source stops its clip. Main thread only.
/// </summary>
public sealed class AudioSource : Component
{
    private AudioClip? _clip;
    private float _volume = 1f;
    private AudioVoice? _voice;
    private bool _playing;
    private bool _paused;

    /// <summary>The clip <see cref="Play"/> plays; changing it stops the current one.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            Stop();
            ReleaseVoice();
            _clip = value;
        }
    }

    /// <summary>0 to 1 (other values are clamped, NaN counts as 0).</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Clamp01(value);
            if (CurrentVoice != null) _voice!.SetVolume(_volume);
        }
    }

    /// <summary>Whether <see cref="Play"/> starts the clip again each time it ends.</summary>
    public bool Loop { get; set; }

    /// <summary>True while the source's own clip plays (a loop until stopped); one-shots do not count.</summary>
    public bool IsPlaying => _playing && !_paused && (Loop || HasPlayingVoice);

    /// <summary>True while paused by <see cref="Pause"/>.</summary>
    public bool IsPaused => _playing && _paused;

    internal bool HasPlayingVoice => CurrentVoice?.IsPlaying == true;

    // A voice of an earlier device session was released with it.
    private AudioVoice? CurrentVoice => _voice != null && _voice.Epoch == AudioDevice.Epoch ? _voice : null;

    /// <summary>Plays <see cref="Clip"/> from the start; nothing without a clip or on an inactive object.</summary>
    public void Play()
    {
        if (_clip == null) return;
        if (!IsActiveAndEnabled)
        {
            EngineLog.Warning($"Audio source on '{Name}' is not active; '{_clip.Name}' was not played.");
            return;
        }
        var output = AudioDevice.Output;
        if (CurrentVoice == null) _voice = output.CreateVoice(_clip, AudioDevice.Epoch);
        _voice!.Play(_volume);
        _playing = true;
        _paused = false;
        AudioDevice.Register(this);
    }

    /// <summary>Stops the source's own clip; one-shots already started play to their end.</summary>
    public void Stop()
    {
        CurrentVoice?.Stop();
        _playing = false;
        _paused = false;
    }

    public void Pause()
    {
        if (!_playing || _paused) return;
        CurrentVoice?.Pause();
        _paused = true;
    }

    public void UnPause()
    {
        if (!_playing || !_paused) return;
        CurrentVoice?.Resume();
        _paused = false;
    }

    /// <summary>
    /// Plays a clip once at <see cref="Volume"/> × <paramref name="volumeScale"/>, mixed with whatever already plays,
    /// also with earlier one-shots of the same clip. A null clip only logs.
    /// </summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null)
        {
            EngineLog.Warning($"Audio source on '{Name}': PlayOneShot was called without a clip.");
            return;
        }
        if (IsDestroyed) return;
        AudioDevice.AcquireOneShotVoice(clip).Play(Clamp01(_volume * volumeScale));
    }

    /// <summary>Per frame, from the device: a loop that reached its end starts again; a finished clip is no longer playing.</summary>
    internal void Step()
    {
        if (!_playing || _paused) return;
        var voice = CurrentVoice;
        if (voice == null)
        {
            _playing = false;
            return;
        }
        if (voice.IsPlaying) return;
        if (Loop) voice.Play(_volume);
        else _playing = false;
    }

    internal void ForgetVoice()
    {
        _voice = null;
        _playing = false;
        _paused = false;
    }

    private void ReleaseVoice()
    {
        CurrentVoice?.Release();
        _voice = null;
    }

    protected override void OnDisable() => Stop();

    protected override void OnDestroy()
    {
        Stop();
        ReleaseVoice();
        AudioDevice.Unregister(this);
    }

    private static float Clamp01(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);
}
