namespace TenvoraZuvo.Platform.Media;

/// <summary>One playing instance of a clip in the mixer: its own position, volume and play state. Main thread only.</summary>
internal abstract class AudioVoice
{
    protected AudioVoice(AudioClip clip, int epoch)
    {
        Clip = clip;
        Epoch = epoch;
    }

    public AudioClip Clip { get; }

    /// <summary>The device session the voice belongs to; a voice of an older session has been released.</summary>
    public int Epoch { get; }

    /// <summary>When <see cref="Play"/> was last called (engine time), so the oldest voice can be reused first.</summary>
    public double StartedAt { get; protected set; }

    /// <summary>Audible now: started, not paused, not at its end.</summary>
    public abstract bool IsPlaying { get; }

    /// <summary>Plays from the start at the given volume (0 to 1).</summary>
    public abstract void Play(float volume);

    public abstract void Stop();

    public abstract void Pause();

    public abstract void Resume();

    public abstract void SetVolume(float volume);

    /// <summary>Stops the voice and frees what the mixer holds for it; it is not used afterwards.</summary>
    public abstract void Release();
}
