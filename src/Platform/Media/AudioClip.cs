using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.Platform.Media;

/// <summary>
/// A named sound kept as an uncompressed WAV file in memory. The audio device copies it to the mixer the first time
/// it is played; the clip itself never touches the sound card, so clips can be made before the device opens.
/// </summary>
public sealed class AudioClip
{
    private AudioClip(string name, byte[] wav, WavInfo info)
    {
        Name = name;
        WavData = wav;
        Channels = info.Channels;
        Frequency = info.SampleRate;
        Samples = info.Frames;
    }

    /// <summary>The name the clip is looked up by.</summary>
    public string Name { get; }

    /// <summary>1 (mono) or 2 (stereo).</summary>
    public int Channels { get; }

    /// <summary>Sample rate in Hz.</summary>
    public int Frequency { get; }

    /// <summary>Length in sample frames.</summary>
    public int Samples { get; }

    /// <summary>Length in seconds.</summary>
    public float Length => (float)Samples / Frequency;

    internal byte[] WavData { get; }

    /// <summary>
    /// Makes a clip from the bytes of a PCM or float WAV file (mono or stereo). Returns null, with an engine-log line,
    /// for anything else: the caller decides what a missing clip means.
    /// </summary>
    public static AudioClip? FromWav(string name, byte[]? wav)
    {
        if (string.IsNullOrWhiteSpace(name))
        {
            EngineLog.Error("An audio clip needs a name.");
            return null;
        }
        if (wav == null)
        {
            EngineLog.Error($"Audio clip '{name}' could not be read: no data.");
            return null;
        }
        if (!WavFormat.TryReadHeader(wav, out var info, out var reason))
        {
            EngineLog.Error($"Audio clip '{name}' could not be read: {reason}.");
            return null;
        }
        return new AudioClip(name, wav, info);
    }

    /// <summary>Lets <see cref="Resources.Load{T}"/> find clips stored as ".wav" files; the clip is named after the file.</summary>
    public static void RegisterResourceLoader() =>
        Resources.RegisterLoader(".wav", path => FromWav(System.IO.Path.GetFileNameWithoutExtension(path), File.ReadAllBytes(path)));

    public override string ToString() => $"{Name} ({Length:0.###} s)";
}
