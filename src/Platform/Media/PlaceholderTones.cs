using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.Platform.Media;

/// <summary>
/// Stand-in sounds for clips that have not been recorded yet: for each name the caller gives, a short two-note chirp
/// made in code. Each position in the list gets its own pitch and interval, so the sounds can be told apart by ear,
/// and the same list always gives the same sounds.
/// </summary>
public static class PlaceholderTones
{
    /// <summary>Sample rate of the generated clips.</summary>
    public const int SampleRate = 22050;

    /// <summary>Length of every generated clip: two 90 ms notes and a short pause, so a looped clip ticks.</summary>
    public const double ClipSeconds = 0.3;

    private const double NoteSeconds = 0.09;
    private const double EdgeSeconds = 0.005;
    private const double Loudness = 0.35;

    // Second note relative to the first; cycled so that neighbours in the list differ in shape as well as pitch.
    private static readonly double[] _intervals = [1.5, 0.75, 1.26, 2.0];

    /// <summary>
    /// One clip per name, in the order given, named as given. Empty names are skipped with a warning;
    /// a repeated name gets a clip of its own each time (which one wins is the caller's rule).
    /// </summary>
    public static AudioClip[] Generate(IEnumerable<string?> names)
    {
        ArgumentNullException.ThrowIfNull(names);
        var clips = new List<AudioClip>();
        var index = 0;
        foreach (var name in names)
        {
            if (string.IsNullOrWhiteSpace(name))
            {
                EngineLog.Warning("A placeholder tone was asked for an empty clip name; skipped.");
                continue;
            }
            var clip = AudioClip.FromWav(name, CreateWav(index));
            if (clip != null) clips.Add(clip);
            index++;
        }
        return clips.ToArray();
    }

    /// <summary>The WAV file of the tone at a list position.</summary>
    internal static byte[] CreateWav(int index)
    {
        // Semitone steps up from C4 over three octaves, then the same pitches again with the next interval.
        var first = 261.63 * Math.Pow(2, index % 36 / 12.0);
        var second = first * _intervals[(index + index / 36) % _intervals.Length];
        var total = (int)Math.Round(ClipSeconds * SampleRate);
        var noteLength = (int)Math.Round(NoteSeconds * SampleRate);
        var samples = new short[total];
        WriteNote(samples, 0, noteLength, first);
        WriteNote(samples, noteLength, noteLength, second);
        return WavFormat.WritePcm16(samples, SampleRate, 1);
    }

    private static void WriteNote(short[] samples, int start, int length, double frequency)
    {
        var edge = (int)Math.Round(EdgeSeconds * SampleRate);
        for (var i = 0; i < length; i++)
        {
            var t = (double)i / SampleRate;
            // Short fades at both ends keep the speaker from clicking; a touch of the octave makes it less thin.
            var envelope = Math.Min(1.0, Math.Min(i, length - 1 - i) / (double)edge);
            var wave = Math.Sin(2 * Math.PI * frequency * t) + 0.25 * Math.Sin(4 * Math.PI * frequency * t);
            samples[start + i] = (short)Math.Round(wave / 1.25 * envelope * Loudness * short.MaxValue);
        }
    }
}
