using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Media;

namespace TenvoraZuvo.App.Core;

/// <summary>
/// The app's sound effects, once or looping, and the two volume settings (sound effects and music; it plays no music
/// itself). It sits in the start-up scene, is set up when it is created there and is registered without a new
/// component. Unknown clips only write "Audio file not found: " + name to the engine log. Main thread only.
/// </summary>
public class AudioService : Component
{
    public const string PrefSfxVolume = "SFXVolume";
    public const string PrefMusicVolume = "MusicVolume";

    /// <summary>The main source; one-shots play through it. Without one, set-up adds one to the service's object.</summary>
    public AudioSource? audioSource;

    /// <summary>
    /// The clips by which sounds are found. Without any, a placeholder tone per name of <see cref="Audio.ClipNames"/>
    /// (<see cref="PreparedTones"/>, or made on the spot) fills the table when a sound is first looked up.
    /// </summary>
    public AudioClip?[]? audioClips;

    private Dictionary<string, AudioClip> _chachedClips = new(StringComparer.Ordinal);
    private Dictionary<string, AudioSource> _loopAudioSources = new(StringComparer.Ordinal);
    private float _sfxVolume = 1f;
    private float _musicVolume = 1f;

    /// <summary>The sound-effect volume: one-shots and loops started from now on. Setting it writes the preference.</summary>
    public float SFXVolume
    {
        get => _sfxVolume;
        set
        {
            _sfxVolume = value;
            if (audioSource != null) audioSource.Volume = value;
            Preferences.SetFloat(PrefSfxVolume, value);
        }
    }

    /// <summary>The music volume, read by the video player when it is made. Setting it writes the preference.</summary>
    public float MusicVolume
    {
        get => _musicVolume;
        set
        {
            _musicVolume = value;
            Preferences.SetFloat(PrefMusicVolume, value);
        }
    }

    /// <summary>How many loops are running.</summary>
    public int LoopCount => _loopAudioSources.Count;

    protected override void Awake() => SetUp();

    /// <summary>
    /// Placeholder tones made ahead on a worker, which the composition hands over: the first sound looked up without
    /// clips of the scene's own takes them (waiting for the worker if it is not done) instead of making them itself.
    /// </summary>
    public Lazy<AudioClip[]>? PreparedTones { get; set; }

    // Set up without clips of the scene's own: the placeholder tones fill the table when a sound is first looked up,
    // so the service's creation never waits for them.
    private bool _tonesPending;

    /// <summary>
    /// Placeholder tones for the clip table's names, made on a worker once <paramref name="after"/> has completed (the
    /// start-up passes its first presented frame) and at once by whoever asks for them first; <c>Made</c> completes once
    /// the worker is done with them.
    /// </summary>
    public static (Lazy<AudioClip[]> Tones, Task Made) PrepareTones(Task after)
    {
        ArgumentNullException.ThrowIfNull(after);
        var tones = new Lazy<AudioClip[]>(static () => PlaceholderTones.Generate(Audio.ClipNames));
        var made = after.ContinueWith(static (done, t) => { _ = ((Lazy<AudioClip[]>)t!).Value; }, tones, CancellationToken.None,
            TaskContinuationOptions.None, TaskScheduler.Default);
        return (tones, made);
    }

    /// <summary>
    /// Builds the clip table from <see cref="audioClips"/> (the first clip of a name wins, empty entries are skipped;
    /// without any, from the placeholder tones when a sound is first looked up) and loads both volumes from the
    /// preferences. Runs when the component is created; run it again after the scene assigned other clips or another
    /// main source.
    /// </summary>
    internal void SetUp()
    {
        _chachedClips = new Dictionary<string, AudioClip>(StringComparer.Ordinal);
        _loopAudioSources = new Dictionary<string, AudioSource>(StringComparer.Ordinal);
        // No recorded clips exist yet; the tones keep every sound audible and distinct.
        _tonesPending = audioClips == null;
        if (audioClips != null) AddClips(audioClips);
        if (audioSource == null) audioSource = GetComponent<AudioSource>() ?? GameObject.AddComponent<AudioSource>();
        SFXVolume = ReadVolume(PrefSfxVolume);
        MusicVolume = ReadVolume(PrefMusicVolume);
    }

    private void AddClips(AudioClip?[] clips)
    {
        foreach (var clip in clips)
        {
            if (clip == null) continue;
            _chachedClips.TryAdd(clip.Name, clip);
        }
    }

    private void TakeTones()
    {
        _tonesPending = false;
        var tones = PreparedTones?.Value ?? PlaceholderTones.Generate(Audio.ClipNames);
        PreparedTones = null;
        audioClips ??= tones;
        AddClips(tones);
    }

    // A hand-edited or foreign preference file could hold anything; a volume outside 0..1 would reach the mixer.
    private static float ReadVolume(string key)
    {
        var stored = Preferences.GetFloat(key, 1f);
        return float.IsNaN(stored) ? 1f : Math.Clamp(stored, 0f, 1f);
    }

    /// <summary>Plays the clip once on the main source, mixed with whatever already plays.</summary>
    public void PlayAudio(Audio clipToPlay)
    {
        if (!TryGetClip(clipToPlay, out var clip)) return;
        audioSource?.PlayOneShot(clip);
    }

    /// <summary>Starts the clip looping at the current sound-effect volume; its id for <see cref="StopLoop"/>, or "" for an unknown clip.</summary>
    public string PlayLoop(Audio clipToPlay)
    {
        if (!TryGetClip(clipToPlay, out var clip)) return "";
        var id = Guid.NewGuid().ToString("D");
        var source = GameObject.AddComponent<AudioSource>();
        source.Loop = true;
        source.Clip = clip;
        source.Volume = _sfxVolume;
        source.Play();
        _loopAudioSources[id] = source;
        return id;
    }

    /// <summary>Starts a loop and stops it after <paramref name="duration"/> seconds through the dispatcher.</summary>
    public string PlayLoop(Audio clipToPlay, int duration)
    {
        var id = PlayLoop(clipToPlay);
        if (id.Length == 0) return id;
        ServiceProvider.Require<ActionDispatcherService>().Delay(duration * 1000, () => StopLoop(id));
        return id;
    }

    /// <summary>Stops and removes the loop with that id; an empty or unknown id does nothing.</summary>
    public void StopLoop(string id)
    {
        if (string.IsNullOrEmpty(id) || !_loopAudioSources.Remove(id, out var source)) return;
        source.Stop();
        Destroy(source);
    }

    private bool TryGetClip(Audio? audio, out AudioClip clip)
    {
        if (_tonesPending) TakeTones();
        var name = audio?.Value ?? "";
        if (_chachedClips.TryGetValue(name, out clip!)) return true;
        Logger.LogEngine("Audio file not found: " + name);
        return false;
    }

    protected override void OnDestroy() => Preferences.Save();
}
