using System.Globalization;
using System.Text;

namespace TenvoraZuvo.Wire;

/// <summary>
/// The options a program takes on its command line, each with its value, its default and one line of help, and the
/// exit codes it ends with. <see cref="Handle"/> checks the whole argument list before the program reads any of it: an
/// unknown option or a missing or malformed value ends the program with <see cref="BadOptionExitCode"/> and one line
/// that names the option; "--help" or "-h" prints the help and ends it with 0. Then <see cref="Read"/> hands the values
/// to the program in the same one pass (<see cref="OptionValues"/>), and the program reads each option of its table
/// from there into its typed result. The game, the developers' program and the standalone back end all start with it,
/// and the game reads its arguments before its first frame: the table keeps to a list of plain entries and reads
/// numbers by hand, so the check sets up no culture data, no LINQ and no reflection.
/// </summary>
public sealed class OptionTable
{
    public const string HelpArgument = "--help";
    public const string ShortHelpArgument = "-h";

    /// <summary>The exit code of a run whose options are refused.</summary>
    public const int BadOptionExitCode = 2;

    private readonly string _program;
    private string? _unknownNote;
    private readonly List<Entry> _entries = [];
    private readonly List<ExitLine> _exitCodes = [];

    /// <param name="program">The program's name, as the help's usage line and each error line start with it.</param>
    public OptionTable(string program)
    {
        ArgumentException.ThrowIfNullOrEmpty(program);
        _program = program;
    }

    /// <summary>Starts a group of options under <paramref name="title"/> in the help.</summary>
    public OptionTable Section(string title)
    {
        _entries.Add(new Entry { Title = title });
        return this;
    }

    /// <summary>An option that takes no value; off unless given.</summary>
    public OptionTable Flag(string name, string help) => Add(new Entry { Name = name, Kind = OptionKind.Flag, Help = help, Default = "off" });

    /// <summary>An option that takes a text (or, <see cref="OptionKind.OptionalText"/>, may).</summary>
    /// <param name="accepts">Where only some texts are sound: the check, and <paramref name="rule"/> what it wants.</param>
    public OptionTable Text(string name, string valueName, string defaultText, string help,
        Func<string, bool>? accepts = null, string? rule = null, bool optional = false) =>
        Add(new Entry
        {
            Name = name, Kind = optional ? OptionKind.OptionalText : OptionKind.Text, ValueName = valueName,
            Default = defaultText, Help = help, Accepts = accepts, Rule = rule,
        });

    /// <summary>An option that takes a whole number from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public OptionTable WholeNumber(string name, string valueName, string defaultText, string help, int min, int max = int.MaxValue) =>
        Add(new Entry
        {
            Name = name, Kind = OptionKind.WholeNumber, ValueName = valueName, Default = defaultText, Help = help, Min = min, Max = max,
        });

    /// <summary>An option that takes a number from <paramref name="min"/> to <paramref name="max"/>, written with a "." when it has a fraction.</summary>
    public OptionTable Number(string name, string valueName, string defaultText, string help, double min, double max) =>
        Add(new Entry
        {
            Name = name, Kind = OptionKind.Number, ValueName = valueName, Default = defaultText, Help = help, Min = min, Max = max,
        });

    /// <summary>An option that takes "WIDTHxHEIGHT", each at least <paramref name="min"/>.</summary>
    public OptionTable Size(string name, string defaultText, string help, int min) =>
        Add(new Entry
        {
            Name = name, Kind = OptionKind.Size, ValueName = "WxH", Default = defaultText, Help = help, Min = min, Max = int.MaxValue,
        });

    /// <summary>What the refusal of an unknown option adds, such as where else such options are taken.</summary>
    public OptionTable WhenUnknown(string note)
    {
        _unknownNote = note;
        return this;
    }

    /// <summary>Adds <paramref name="code"/> and what it means to the help's list of exit codes.</summary>
    public OptionTable ExitCode(int code, string meaning)
    {
        _exitCodes.Add(new ExitLine(code, meaning));
        return this;
    }

    /// <summary>The option names, in the help's order (help itself last).</summary>
    public IReadOnlyList<string> Names
    {
        get
        {
            var names = new List<string>(_entries.Count + 1);
            foreach (var e in _entries)
                if (e.Name is { } name) names.Add(name);
            names.Add(HelpArgument);
            return names;
        }
    }

    /// <summary>
    /// Checks <paramref name="args"/>: null when the program goes on with them; otherwise the exit code, after the help
    /// went to <paramref name="output"/> (0) or the refusal's line to <paramref name="error"/> (<see cref="BadOptionExitCode"/>),
    /// the console's when null. Touches neither, nor the console, when the arguments are sound.
    /// </summary>
    public int? Handle(IReadOnlyList<string> args, TextWriter? output = null, TextWriter? error = null)
    {
        ArgumentNullException.ThrowIfNull(args);
        var refusal = Check(args, out var help);
        if (refusal != null)
        {
            (error ?? Console.Error).WriteLine(_program + ": " + refusal + " (" + HelpArgument + " lists the options)");
            return BadOptionExitCode;
        }
        if (!help) return null;
        (output ?? Console.Out).Write(HelpText());
        return 0;
    }

    /// <summary>
    /// What is wrong with <paramref name="args"/>, in a few words that name the option, or null when nothing is or
    /// when they ask for the help (<paramref name="help"/>), which is all such a run does. The first fault found is
    /// the one told.
    /// </summary>
    public string? Check(IReadOnlyList<string> args, out bool help)
    {
        ArgumentNullException.ThrowIfNull(args);
        help = false;
        for (var i = 0; i < args.Count; i++)
            if (args[i] is HelpArgument or ShortHelpArgument) help = true;
        return help ? null : Scan(args, null);
    }

    /// <summary>
    /// Reads <paramref name="args"/> into the values of this table's options, each read through its own reader once the
    /// program asks for it; the help's arguments are passed over. Throws <see cref="ArgumentException"/> with the
    /// refusal's words where <see cref="Check"/> would refuse them.
    /// </summary>
    public OptionValues Read(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var values = new OptionValues(_entries);
        if (Scan(args, values) is { } refusal) throw new ArgumentException(refusal);
        return values;
    }

    // The one pass over the arguments: the first fault's words, or null, each value handed to values when given.
    private string? Scan(IReadOnlyList<string> args, OptionValues? values)
    {
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            if (values != null && arg is HelpArgument or ShortHelpArgument) continue;
            var entry = Find(arg);
            if (entry == null)
                return arg.StartsWith('-')
                    ? "unknown option \"" + arg + "\"" + (_unknownNote is null ? "" : "; " + _unknownNote)
                    : "unexpected argument \"" + arg + "\"; every value follows its option";
            string? value = null;
            switch (entry.Kind)
            {
                case OptionKind.Flag:
                    break;
                case OptionKind.OptionalText:
                    if (i + 1 < args.Count && !args[i + 1].StartsWith('-') && !Accepted(entry, value = args[++i])) return Malformed(entry, value);
                    break;
                default:
                    // A value is never an option: "--smoke-show --dev-user ann" misses the folder, it does not name one "--dev-user".
                    if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                        return entry.Name + " needs " + Rule(entry) + " after it";
                    if (!Accepted(entry, value = args[++i])) return Malformed(entry, value);
                    break;
            }
            values?.Given(entry, value);
        }
        return null;
    }

    /// <summary>The help: the usage line, every option with its value, default and meaning, then the exit codes.</summary>
    public string HelpText()
    {
        var width = HelpArgument.Length + ShortHelpArgument.Length + 2;
        foreach (var e in _entries)
            if (e.Name != null) width = Math.Max(width, Left(e).Length);
        var text = new StringBuilder();
        text.Append("Usage: ").Append(_program).Append(" [options]\n");
        foreach (var e in _entries)
        {
            if (e.Name == null)
            {
                text.Append('\n').Append(e.Title).Append('\n');
                continue;
            }
            text.Append("  ").Append(Left(e).PadRight(width)).Append("  ").Append(e.Help);
            if (e.Default.Length > 0) text.Append(" (default: ").Append(e.Default).Append(')');
            text.Append('\n');
        }
        text.Append("  ").Append((ShortHelpArgument + ", " + HelpArgument).PadRight(width)).Append("  print this help and end (nothing else starts)\n");
        if (_exitCodes.Count > 0)
        {
            text.Append("\nExit codes:\n");
            foreach (var line in _exitCodes)
                text.Append("  ").Append(line.Code.ToString(CultureInfo.InvariantCulture)).Append("  ").Append(line.Meaning).Append('\n');
        }
        return text.ToString();
    }

    private static string Left(Entry e) => e.Kind switch
    {
        OptionKind.Flag => e.Name!,
        OptionKind.OptionalText => e.Name + " [" + e.ValueName + "]",
        _ => e.Name + " " + e.ValueName,
    };

    private OptionTable Add(Entry entry)
    {
        if (Find(entry.Name!) != null) throw new ArgumentException("the option " + entry.Name + " is in the table twice", nameof(entry));
        _entries.Add(entry);
        return this;
    }

    private Entry? Find(string name)
    {
        foreach (var e in _entries)
            if (string.Equals(e.Name, name, StringComparison.Ordinal)) return e;
        return null;
    }

    private static string Malformed(Entry entry, string value) =>
        entry.Name + " needs " + Rule(entry) + ", not \"" + value + "\"";

    // Made only for a refusal: the numbers' texts need the culture data, which a sound start never sets up.
    private static string Rule(Entry e) => e.Kind switch
    {
        OptionKind.WholeNumber when e.Max >= int.MaxValue => "a whole number of at least " + e.Min.ToString(CultureInfo.InvariantCulture),
        OptionKind.WholeNumber => "a whole number from " + e.Min.ToString(CultureInfo.InvariantCulture) + " to " + e.Max.ToString(CultureInfo.InvariantCulture),
        OptionKind.Number => "a number from " + e.Min.ToString(CultureInfo.InvariantCulture) + " to " + e.Max.ToString(CultureInfo.InvariantCulture),
        OptionKind.Size => "WIDTHxHEIGHT, each at least " + e.Min.ToString(CultureInfo.InvariantCulture),
        _ => e.Rule ?? e.ValueName,
    };

    private static bool Accepted(Entry entry, string value) => entry.Kind switch
    {
        OptionKind.WholeNumber => TryReadWhole(value, out var n) && n >= entry.Min && n <= entry.Max,
        OptionKind.Number => TryReadNumber(value, out var x) && x >= entry.Min && x <= entry.Max,
        OptionKind.Size => value.IndexOf('x', StringComparison.Ordinal) is var x and > 0
            && TryReadWhole(value[..x], out var w) && TryReadWhole(value[(x + 1)..], out var h) && w >= entry.Min && h >= entry.Min,
        _ => entry.Accepts?.Invoke(value) ?? true,
    };

    /// <summary>A whole number in ASCII digits only (no sign, no spaces, no separators) that fits an int.</summary>
    public static bool TryReadWhole(string text, out int value)
    {
        ArgumentNullException.ThrowIfNull(text);
        value = 0;
        if (text.Length == 0) return false;
        long n = 0;
        foreach (var c in text)
        {
            if (c is < '0' or > '9') return false;
            n = n * 10 + (c - '0');
            if (n > int.MaxValue) return false;
        }
        value = (int)n;
        return true;
    }

    /// <summary>ASCII digits with at most one "." between or after them ("0.5", "10", "2."): no sign, exponent or separator.</summary>
    public static bool TryReadNumber(string text, out double value)
    {
        ArgumentNullException.ThrowIfNull(text);
        value = 0;
        long whole = 0, fraction = 0, scale = 1;
        var digits = 0;
        var point = false;
        foreach (var c in text)
        {
            if (c == '.' && !point && digits > 0) { point = true; continue; }
            if (c is < '0' or > '9') return false;
            digits++;
            // Beyond 15 digits a value this table takes has no more to say; more digits are refused rather than rounded.
            if (digits > 15) return false;
            if (point) { fraction = fraction * 10 + (c - '0'); scale *= 10; }
            else whole = whole * 10 + (c - '0');
        }
        if (digits == 0) return false;
        value = whole + (double)fraction / scale;
        return true;
    }

    // Lists of classes only: their code is the runtime's shared, ahead-of-time compiled code for reference types, where
    // a list of a struct or tuple would be compiled at start-up.
    private sealed record ExitLine(int Code, string Meaning);

    internal sealed class Entry
    {
        public string? Name { get; init; }
        public string? Title { get; init; }
        public OptionKind Kind { get; init; }
        public string ValueName { get; init; } = "";
        public string Default { get; init; } = "";
        public string Help { get; init; } = "";
        public double Min { get; init; }
        public double Max { get; init; }
        public string? Rule { get; init; }
        public Func<string, bool>? Accepts { get; init; }
    }
}
