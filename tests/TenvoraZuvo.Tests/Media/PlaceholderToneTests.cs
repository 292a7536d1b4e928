using System.Text;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Media;

namespace TenvoraZuvo.Tests.Media;

[Collection(ProcessStateCollection.Name)]
public sealed class PlaceholderToneTests : IDisposable
{
    private readonly MediaHost _media = new();

    public void Dispose() => _media.Dispose();

    [Fact]
    public void Every_given_name_gets_its_own_short_distinct_clip_in_order()
    {
        var names = Enumerable.Range(0, 40).Select(i => "clip_" + i).ToArray();

        var clips = PlaceholderTones.Generate(names);

        Assert.Equal(names, clips.Select(c => c.Name));
        Assert.All(clips, c => Assert.InRange(c.Length, 0.1f, 1f));
        Assert.Equal(clips.Length, clips.Select(c => Convert.ToBase64String(c.WavData)).Distinct().Count());
    }

    [Fact]
    public void The_same_list_gives_the_same_sounds_and_empty_names_are_skipped()
    {
        var first = PlaceholderTones.Generate(["a", "", "b", null, "b"]);
        var again = PlaceholderTones.Generate(["a", "b", "b"]);

        Assert.Equal(["a", "b", "b"], first.Select(c => c.Name));
        Assert.Equal(again.Select(c => c.WavData), first.Select(c => c.WavData));
        Assert.Contains(_media.Log.Messages(LogLevel.Warning), m => m.Contains("empty clip name", StringComparison.Ordinal));
    }

    public static TheoryData<string, byte[]?> BadWavFiles()
    {
        var good = PlaceholderTones.Generate(["x"])[0].WavData;
        var compressed = (byte[])good.Clone();
        compressed[20] = 2; // ADPCM
        var noData = good[..36];
        return new()
        {
            { "no data", null },
            { "not a RIFF/WAVE file", Encoding.ASCII.GetBytes("hello, not a sound") },
            { "compressed samples", compressed },
            { "no data chunk", noData },
            { "not a RIFF/WAVE file", good[..8] },
        };
    }

    [Theory]
    [MemberData(nameof(BadWavFiles))]
    public void A_file_that_is_not_playable_pcm_gives_no_clip_and_a_log_line(string reason, byte[]? wav)
    {
        Assert.Null(AudioClip.FromWav("broken", wav));
        Assert.Contains(_media.Log.Messages(LogLevel.Error), m => m.StartsWith("Audio clip 'broken' could not be read: " + reason, StringComparison.Ordinal));
    }

    [Fact]
    public void A_truncated_data_chunk_still_plays_what_is_there()
    {
        var good = PlaceholderTones.Generate(["x"])[0];
        var cut = AudioClip.FromWav("cut", good.WavData[..(44 + 2000)]);

        Assert.NotNull(cut);
        Assert.Equal(1000, cut.Samples);
    }
}
