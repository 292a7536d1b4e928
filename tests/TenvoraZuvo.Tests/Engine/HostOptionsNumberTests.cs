/*
 * Checks number reading at two levels: OptionTable.TryReadWhole is compared with int.TryParse over
 * a list of edge texts, and HostOptions.Parse is given whole option pairs to see the stored value
 * or the exact refusal message.
 */
using System.Globalization;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.Tests.Engine;

/// <summary>
/// The whole numbers of the window's options (<c>--frames</c>, <c>--picture-cache-mib</c>, <c>--window</c>) are read as
/// the framework reads ASCII digits without sign, spaces or separators into an int: the same texts pass and fail.
/// </summary>
public sealed class HostOptionsNumberTests
{
    /// <summary>
    /// The texts cross the int limit (2147483647 passes, 2147483648 fails), show that leading zeros
    /// do not count towards overflow, and end with digits of other scripts, which int.TryParse
    /// refuses.
    /// </summary>
    public static TheoryData<string> Texts => new()
    {
        "0", "1", "7", "007", "450", "2147483647", "2147483648", "99999999999", "00000000002147483647",
        "", "-1", "+1", " 1", "1 ", "1,000", "1.0", "1e3", "0x10", "x", "12a",
        "\u0661\u0662", "\uFF11", "\u0967",
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void ADigitTextIsReadAsTheFrameworksInvariantParserReadsIt(string text)
    {
        var expected = int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value);

        // Values are compared as well as results, so a failed read must leave 0 in its out value,
        // as int.TryParse does.
        Assert.Equal((expected, value), (OptionTable.TryReadWhole(text, out var read), read));
    }

    [Theory]
    [InlineData("--frames", "12", null)]
    [InlineData("--frames", "0", "--frames needs a whole number of at least 1, not \"0\"")]
    [InlineData("--frames", "-3", "--frames needs a whole number of at least 1, not \"-3\"")]
    [InlineData("--picture-cache-mib", "2147483648", "--picture-cache-mib needs a whole number of at least 0, not \"2147483648\"")]
    [InlineData("--window", "360x800", null)]
    [InlineData("--window", "360 x800", "--window needs WIDTHxHEIGHT, each at least 100, not \"360 x800\"")]
    [InlineData("--window", "99x800", "--window needs WIDTHxHEIGHT, each at least 100, not \"99x800\"")]
    public void TheWindowsNumbersAreTakenOrRefusedWithTheirMessage(string option, string value, string? refusal)
    {
        if (refusal != null)
        {
            Assert.Equal(refusal, Assert.Throws<ArgumentException>(() => HostOptions.Parse([option, value], "Game")).Message);
            return;
        }
        // The second pair shows that parsing goes on after the first option: 3 MiB becomes 3 *
        // 1024 * 1024 = 3145728 bytes.
        var options = HostOptions.Parse([option, value, "--picture-cache-mib", "3"], "Game");
        Assert.Equal(3L * 1024 * 1024, options.PictureBudgetBytes);
        if (option == "--frames") Assert.Equal(12, options.Frames);
        else Assert.Equal((360, 800), (options.WindowWidth, options.WindowHeight));
    }
}
