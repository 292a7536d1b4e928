using TenvoraZuvo.Platform.Text;

namespace TenvoraZuvo.Tests.Render;

/// <summary>
/// The characters every atlas holds: printable ASCII, Latin-1 and Latin Extended-A, then the app's punctuation, each
/// once and in that order (the order is part of the font cache's key, so a cache written by another build stays valid).
/// </summary>
public sealed class FontCodepointsTests
{
    private const int Ascii = 127 - 32;
    private const int Latin = 0x180 - 160;

    public static TheoryData<string, int, int> Positions => new()
    {
        { "first printable", 0, ' ' },
        { "last printable", Ascii - 1, '~' },
        { "no-break space", Ascii, 0xA0 },
        { "last of Extended-A", Ascii + Latin - 1, 0x17F },
        { "left single quote", Ascii + Latin, 0x2018 },
        { "ellipsis", Ascii + Latin + 6, 0x2026 },
        { "euro", Ascii + Latin + 8, 0x20AC },
        { "white star, last", Ascii + Latin + 15, 0x2606 },
    };

    [Theory]
    [MemberData(nameof(Positions))]
    public void EachCharacterHasItsPlace(string _, int position, int codepoint) =>
        Assert.Equal(codepoint, FontLocator.Codepoints[position]);

    [Fact]
    public void TheRangesAreWholeAndEveryCharacterComesOnce()
    {
        var codepoints = FontLocator.Codepoints;
        Assert.Equal(Ascii + Latin + 16, codepoints.Length);
        Assert.Equal(codepoints.Length, codepoints.Distinct().Count());
        for (var i = 1; i < Ascii + Latin; i++)
        {
            // Within a range each character follows the one before; the only step is from '~' to the no-break space.
            var expected = i == Ascii ? 0xA0 : codepoints[i - 1] + 1;
            Assert.Equal(expected, codepoints[i]);
        }
    }
}
