using TenvoraZuvo.Wire;

namespace TenvoraZuvo.Tests.Dev;

/// <summary>The programs' option table: what each kind of value takes and refuses, and what its help says.</summary>
public sealed class OptionTableTests
{
    private static OptionTable Table() => new OptionTable("prog")
        .Flag("--quiet", "say less")
        .Text("--name", "NAME", "none", "who", static v => v.Length <= 3, "at most three letters")
        .Text("--window-name", "WINDOW", "the first", "which window", optional: true)
        .WholeNumber("--count", "N", "1", "how many", 1, 10)
        .Number("--scale", "X", "1", "how much", 0.01, 10)
        .Size("--size", "450x800", "how big", 100);

    [Theory]
    [InlineData("", null)]
    [InlineData("--quiet --name ann --count 10 --scale 0.01 --size 100x100", null)]
    [InlineData("--scale 10 --scale 2. --count 1", null)]
    [InlineData("--window-name --quiet", null)]
    [InlineData("--window-name main --quiet", null)]
    [InlineData("--window-name -x", "unknown option \"-x\"")]
    [InlineData("--name anna", "--name needs at most three letters, not \"anna\"")]
    [InlineData("--name", "--name needs at most three letters after it")]
    [InlineData("--name --quiet", "--name needs at most three letters after it")]
    [InlineData("--count 11", "--count needs a whole number from 1 to 10, not \"11\"")]
    [InlineData("--count +5", "--count needs a whole number from 1 to 10, not \"+5\"")]
    [InlineData("--count 99999999999", "--count needs a whole number from 1 to 10, not \"99999999999\"")]
    [InlineData("--scale .5", "--scale needs a number from 0.01 to 10, not \".5\"")]
    [InlineData("--scale 0.009", "--scale needs a number from 0.01 to 10, not \"0.009\"")]
    [InlineData("--scale 1,5", "--scale needs a number from 0.01 to 10, not \"1,5\"")]
    [InlineData("--scale NaN", "--scale needs a number from 0.01 to 10, not \"NaN\"")]
    [InlineData("--size 99x800", "--size needs WIDTHxHEIGHT, each at least 100, not \"99x800\"")]
    [InlineData("--size 450x800x2", "--size needs WIDTHxHEIGHT, each at least 100, not \"450x800x2\"")]
    [InlineData("--size x800", "--size needs WIDTHxHEIGHT, each at least 100, not \"x800\"")]
    [InlineData("--count 2 --bogus --name anna", "unknown option \"--bogus\"")]
    [InlineData("ann", "unexpected argument \"ann\"; every value follows its option")]
    [InlineData("--quiet=yes", "unknown option \"--quiet=yes\"")]
    public void EachKindTakesItsValuesAndTheFirstFaultIsTold(string args, string? fault)
    {
        Assert.Equal(fault, Table().Check(args.Length == 0 ? [] : args.Split(' '), out var help));
        Assert.False(help);
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    [InlineData("--bogus --count x -h")]
    public void HelpAnywhereOnTheLineIsAllTheRunDoes(string args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        Assert.Equal(0, Table().Handle(args.Split(' '), output, error));
        Assert.Equal("", error.ToString());
        Assert.StartsWith("Usage: prog [options]\n", output.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void ARefusalIsOneLineOnTheErrorWriterAndExitCode2()
    {
        var output = new StringWriter();
        var error = new StringWriter();
        Assert.Equal(OptionTable.BadOptionExitCode, Table().WhenUnknown("try other").Handle(["--bogus"], output, error));
        Assert.Equal("", output.ToString());
        Assert.Equal("prog: unknown option \"--bogus\"; try other (--help lists the options)" + Environment.NewLine, error.ToString());
        Assert.Null(Table().Handle(["--quiet"], output, error));
        Assert.Equal("", output.ToString());
    }

    [Fact]
    public void TheHelpGivesEachOptionItsValueAndDefaultAndTheExitCodes()
    {
        var help = Table().Section("More:").Flag("--late", "a late one").ExitCode(0, "done").ExitCode(2, "a bad option").HelpText();
        var lines = help.Split('\n');
        Assert.Contains(lines, l => l.StartsWith("  --size WxH ", StringComparison.Ordinal) && l.EndsWith("how big (default: 450x800)", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("  --window-name [WINDOW] ", StringComparison.Ordinal) && l.EndsWith("(default: the first)", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("  --quiet ", StringComparison.Ordinal) && l.EndsWith("(default: off)", StringComparison.Ordinal));
        Assert.Contains("\nMore:\n  --late ", help, StringComparison.Ordinal);
        Assert.EndsWith("\nExit codes:\n  0  done\n  2  a bad option\n", help, StringComparison.Ordinal);
        Assert.Equal(["--quiet", "--name", "--window-name", "--count", "--scale", "--size", "--late", "--help"], Table().Section("More:").Flag("--late", "").Names);
    }

    [Fact]
    public void AnOptionIsInATableOnce()
    {
        Assert.Throws<ArgumentException>(() => Table().Flag("--count", "again"));
    }

    [Theory]
    [InlineData("0", 0.0)]
    [InlineData("10", 10.0)]
    [InlineData("0.5", 0.5)]
    [InlineData("2.", 2.0)]
    [InlineData("0.01", 0.01)]
    [InlineData("123456789012.125", 123456789012.125)]
    public void ANumberIsReadAsWritten(string text, double expected)
    {
        Assert.True(OptionTable.TryReadNumber(text, out var value));
        Assert.Equal(expected, value, 12);
    }

    [Theory]
    [InlineData("")]
    [InlineData(".")]
    [InlineData("-1")]
    [InlineData("1.2.3")]
    [InlineData("1e3")]
    [InlineData(" 1")]
    [InlineData("1234567890123456")]
    public void ANumberThatIsNotOneIsRefused(string text)
    {
        Assert.False(OptionTable.TryReadNumber(text, out _));
    }
}
