using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.Platform.Media;

/// <summary>
/// Plays one video from a URL into a texture. All members are main-thread only and every event is raised on the
/// main thread, never inside the call that caused it. A preparation or seek that a later <see cref="Stop"/>, a new
/// <see cref="Url"/> or <see cref="Prepare"/> overtook raises nothing.
/// </summary>
public interface IVideoPlayer : IDisposable
{
    /// <summary>The source. Setting a different address stops the player and drops what was prepared.</summary>
    string Url { get; set; }

    /// <summary>Opens the source in the background; <see cref="Prepared"/> or <see cref="ErrorReceived"/> follows.</summary>
    void Prepare();

    /// <summary>Starts or resumes; an unprepared player prepares first and starts once prepared.</summary>
    void Play();

    /// <summary>Holds the picture; <see cref="Play"/> resumes from here.</summary>
    void Pause();

    /// <summary>Stops, cancels a preparation in progress and releases the decoder; the next play prepares again from the start.</summary>
    void Stop();

    bool IsPrepared { get; }

    bool IsPlaying { get; }

    bool IsPaused { get; }

    /// <summary>
    /// The index of the frame in <see cref="Texture"/> (the target while a seek runs). Setting it seeks
    /// (clamped to the video); <see cref="SeekCompleted"/> follows once that frame shows.
    /// </summary>
    long Frame { get; set; }

    /// <summary>Frames in the video; 0 until prepared.</summary>
    long FrameCount { get; }

    /// <summary>Frames per second; 0 until prepared.</summary>
    double FrameRate { get; }

    /// <summary>The picture, sized like the video; null until first prepared. The same texture is reused while the size stays.</summary>
    Texture2D? Texture { get; }

    /// <summary>Volume 0 to 1 of an audio track (the player has track 0 only).</summary>
    void SetDirectAudioVolume(int trackIndex, float volume);

    float GetDirectAudioVolume(int trackIndex);

    /// <summary>The video is ready: the first frame is in <see cref="Texture"/>.</summary>
    event Action<IVideoPlayer>? Prepared;

    /// <summary>A seek finished: the frame asked for is in <see cref="Texture"/>.</summary>
    event Action<IVideoPlayer>? SeekCompleted;

    /// <summary>Playback reached the last frame and stopped there.</summary>
    event Action<IVideoPlayer>? EndReached;

    /// <summary>Preparation or decoding failed (a refused address included), with a short reason; the player is stopped.</summary>
    event Action<IVideoPlayer, string>? ErrorReceived;
}
