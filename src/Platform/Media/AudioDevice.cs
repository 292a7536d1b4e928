using Raylib_cs;
using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.Platform.Media;

/// <summary>
/// The process's sound output. It opens the sound card on first use (or on <see cref="Open"/>); when none can be
/// opened every sound plays silently instead, for the clip's length on the engine clock, and nothing throws.
/// It keeps a small pool of voices per clip so that one-shots of the same clip overlap instead of restarting each other,
/// and a per-frame step that restarts looping sources. Main thread only.
/// </summary>
public static class AudioDevice
{
    /// <summary>Voices per clip for one-shots; a further one-shot reuses the voice that started first.</summary>
    public const int MaxVoicesPerClip = 8;

    private static IAudioOutput? _output;
    private static RaylibAudioOutput? _raylib;
    private static bool _deviceTried;
    private static int _epoch;
    private static int _generation = -1;
    private static readonly Dictionary<AudioClip, List<AudioVoice>> _pools = new(ReferenceEqualityComparer.Instance);
    private static readonly List<AudioSource> _sources = new();
    private static readonly List<AudioSource> _stepping = new();

    /// <summary>True when sounds reach a sound card; false before opening and in the silent fallback.</summary>
    public static bool IsReady => _output is RaylibAudioOutput;

    /// <summary>True when sounds play silently (no sound card, or <see cref="OpenSilent"/>).</summary>
    public static bool IsSilent => _output is SilentAudioOutput;

    /// <summary>
    /// Opens the sound card; when it cannot be opened, logs one warning and falls back to silent output. The card is
    /// tried once per process. Safe to call again; a call after <see cref="OpenSilent"/> goes back to the card if it opened.
    /// </summary>
    public static void Open()
    {
        if (_output is RaylibAudioOutput) return;
        if (!_deviceTried)
        {
            _deviceTried = true;
            _raylib = TryOpenRaylib();
        }
        if (_raylib != null) Switch(_raylib);
        else if (_output == null)
        {
            EngineLog.Warning("No audio device could be opened; sounds are silent.");
            Switch(new SilentAudioOutput());
        }
    }

    /// <summary>Plays everything silently from now on (a muted run, or a test that must not depend on a sound card).</summary>
    public static void OpenSilent()
    {
        if (_output is SilentAudioOutput) return;
        Switch(new SilentAudioOutput());
    }

    /// <summary>
    /// Stops every sound, frees the mixer's copies of the clips and closes the sound card (at quit). A later play
    /// opens it again.
    /// </summary>
    public static void Close()
    {
        Switch(new SilentAudioOutput());
        _output = null;
        if (_raylib == null) return;
        _raylib = null;
        _deviceTried = false;
        Raylib.CloseAudioDevice();
    }

    /// <summary>How many voices are audible now: one-shots and sources together.</summary>
    public static int PlayingVoiceCount
    {
        get
        {
            EnsureFrameStep();
            var count = 0;
            foreach (var pool in _pools.Values)
                foreach (var v in pool)
                    if (v.IsPlaying) count++;
            foreach (var s in _sources)
                if (s.HasPlayingVoice) count++;
            return count;
        }
    }

    private static RaylibAudioOutput? TryOpenRaylib()
    {
        try
        {
            Raylib.InitAudioDevice();
            if (Raylib.IsAudioDeviceReady()) return new RaylibAudioOutput();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            EngineLog.Warning("The audio library could not be loaded: " + e.Message);
        }
        return null;
    }

    private static void Switch(IAudioOutput output)
    {
        // Voices belong to the output that made them; sources ask for new ones when they next play.
        _pools.Clear();
        foreach (var s in _sources) s.ForgetVoice();
        _output?.ReleaseAll();
        _output = output;
        _epoch++;
    }

    internal static int Epoch => _epoch;

    internal static IAudioOutput Output
    {
        get
        {
            if (_output == null) Open();
            EnsureFrameStep();
            return _output!;
        }
    }

    /// <summary>A voice of the clip's one-shot pool that is free, or a new one, or (pool full) the one that started first.</summary>
    internal static AudioVoice AcquireOneShotVoice(AudioClip clip)
    {
        var output = Output;
        if (!_pools.TryGetValue(clip, out var pool)) _pools[clip] = pool = new List<AudioVoice>();
        foreach (var v in pool)
            if (!v.IsPlaying) return v;
        if (pool.Count < MaxVoicesPerClip)
        {
            var voice = output.CreateVoice(clip, _epoch);
            pool.Add(voice);
            return voice;
        }
        var oldest = pool[0];
        foreach (var v in pool)
            if (v.StartedAt < oldest.StartedAt) oldest = v;
        return oldest;
    }

    internal static void Register(AudioSource source)
    {
        EnsureFrameStep();
        if (!_sources.Contains(source)) _sources.Add(source);
    }

    internal static void Unregister(AudioSource source) => _sources.Remove(source);

    private static void EnsureFrameStep()
    {
        if (_generation == FrameLoop.Generation) return;
        // A new engine run: what the last run left playing belongs to a scene that no longer exists.
        _generation = FrameLoop.Generation;
        foreach (var pool in _pools.Values)
            foreach (var v in pool)
                v.Stop();
        _sources.Clear();
        FrameLoop.AddSystem(FrameStage.AfterUpdate, Step);
    }

    private static void Step()
    {
        if (_sources.Count == 0) return;
        // A copy (a source may be added or dropped meanwhile), kept from frame to frame so stepping allocates nothing.
        _stepping.Clear();
        _stepping.AddRange(_sources);
        try
        {
            foreach (var s in _stepping) s.Step();
        }
        finally
        {
            _stepping.Clear();
        }
    }
}
