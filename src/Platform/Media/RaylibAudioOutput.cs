using Raylib_cs;
using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.Platform.Media;

/// <summary>
/// Mixes through Raylib's audio device. Each clip is loaded once as a sound; every voice is an alias of it, because
/// Raylib restarts a sound that is played again while it still plays, which would cut overlapping one-shots short.
/// Main thread only.
/// </summary>
internal sealed class RaylibAudioOutput : IAudioOutput
{
    private readonly Dictionary<AudioClip, Sound> _sounds = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<AudioClip> _unloadable = new(ReferenceEqualityComparer.Instance);
    private readonly List<RaylibVoice> _voices = new();

    public bool IsSilent => false;

    public AudioVoice CreateVoice(AudioClip clip, int epoch)
    {
        if (!TryGetSound(clip, out var sound)) return new SilentVoice(clip, epoch);
        var alias = Raylib.LoadSoundAlias(sound);
        var voice = new RaylibVoice(this, clip, alias, epoch);
        _voices.Add(voice);
        return voice;
    }

    private bool TryGetSound(AudioClip clip, out Sound sound)
    {
        if (_sounds.TryGetValue(clip, out sound)) return true;
        if (_unloadable.Contains(clip)) return false;
        var wave = Raylib.LoadWaveFromMemory(".wav", clip.WavData);
        if (!Raylib.IsWaveValid(wave))
        {
            EngineLog.Error($"Audio clip '{clip.Name}' could not be loaded by the mixer; it plays silently.");
            _unloadable.Add(clip);
            return false;
        }
        sound = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        if (!Raylib.IsSoundValid(sound))
        {
            EngineLog.Error($"Audio clip '{clip.Name}' could not be loaded by the mixer; it plays silently.");
            _unloadable.Add(clip);
            return false;
        }
        _sounds[clip] = sound;
        return true;
    }

    internal void ReleaseVoice(RaylibVoice voice)
    {
        if (!_voices.Remove(voice)) return;
        Raylib.StopSound(voice.Alias);
        Raylib.UnloadSoundAlias(voice.Alias);
    }

    public void ReleaseAll()
    {
        // Aliases point into their sound's samples: free them before the sounds.
        foreach (var voice in _voices)
        {
            Raylib.StopSound(voice.Alias);
            Raylib.UnloadSoundAlias(voice.Alias);
            voice.MarkReleased();
        }
        _voices.Clear();
        foreach (var sound in _sounds.Values) Raylib.UnloadSound(sound);
        _sounds.Clear();
        _unloadable.Clear();
    }
}
