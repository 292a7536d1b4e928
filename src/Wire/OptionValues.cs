namespace TenvoraZuvo.Wire;

/// <summary>
/// The values a run's arguments give the options of an <see cref="OptionTable"/>, each checked already. A program reads
/// every option of its table through the reader of its kind, given or not; <see cref="Unread"/> names the options no
/// reader asked for, so an option added to a table and not read fails its program's test. Asking for a name the table
/// lacks, or through another kind's reader, throws: the names are the table's, written once.
/// </summary>
public sealed class OptionValues
{
    private readonly List<OptionTable.Entry> _entries;
    private readonly List<OptionTable.Entry> _read = [];
    private readonly List<GivenValue> _given = [];

    internal OptionValues(List<OptionTable.Entry> entries) => _entries = entries;

    /// <summary>The options of the table no reader has asked for, in the table's order.</summary>
    public IReadOnlyList<string> Unread
    {
        get
        {
            var names = new List<string>();
            foreach (var e in _entries)
                if (e.Name is { } name && !_read.Contains(e)) names.Add(name);
            return names;
        }
    }

    /// <summary>Whether the flag <paramref name="name"/> was given.</summary>
    public bool Flag(string name) => Last(Take(name, OptionKind.Flag)) != null;

    /// <summary>Whether <paramref name="name"/> was given at all (an optional text may come without its value).</summary>
    public bool Given(string name) => Last(Take(name, OptionKind.OptionalText)) != null;

    /// <summary>The text of the last <paramref name="name"/> given, or null (also for an optional text given without one).</summary>
    public string? Text(string name)
    {
        var entry = Find(name);
        return Last(Take(name, entry.Kind == OptionKind.OptionalText ? OptionKind.OptionalText : OptionKind.Text))?.Value;
    }

    /// <summary>The texts of every <paramref name="name"/> given, in order.</summary>
    public IReadOnlyList<string> Texts(string name)
    {
        var entry = Take(name, OptionKind.Text);
        var texts = new List<string>();
        foreach (var given in _given)
            if (given.Entry == entry) texts.Add(given.Value!);
        return texts;
    }

    /// <summary>The whole number of the last <paramref name="name"/> given, or null.</summary>
    public int? WholeNumber(string name) =>
        Last(Take(name, OptionKind.WholeNumber)) is { } given && OptionTable.TryReadWhole(given.Value!, out var n) ? n : null;

    /// <summary>The number of the last <paramref name="name"/> given, or null.</summary>
    public double? Number(string name) =>
        Last(Take(name, OptionKind.Number)) is { } given && OptionTable.TryReadNumber(given.Value!, out var x) ? x : null;

    /// <summary>The width and height of the last <paramref name="name"/> given; false when it was not.</summary>
    public bool Size(string name, out int width, out int height)
    {
        width = height = 0;
        if (Last(Take(name, OptionKind.Size)) is not { } given) return false;
        var x = given.Value!.IndexOf('x', StringComparison.Ordinal);
        return OptionTable.TryReadWhole(given.Value[..x], out width) && OptionTable.TryReadWhole(given.Value[(x + 1)..], out height);
    }

    internal void Given(OptionTable.Entry entry, string? value) => _given.Add(new GivenValue(entry, value));

    private OptionTable.Entry Take(string name, OptionKind kind)
    {
        var entry = Find(name);
        if (entry.Kind != kind)
            throw new InvalidOperationException("the option " + name + " takes " + entry.Kind.ToString() + ", not " + kind.ToString());
        if (!_read.Contains(entry)) _read.Add(entry);
        return entry;
    }

    private OptionTable.Entry Find(string name)
    {
        foreach (var e in _entries)
            if (string.Equals(e.Name, name, StringComparison.Ordinal)) return e;
        throw new ArgumentException("the option " + name + " is in no table this program reads", nameof(name));
    }

    private GivenValue? Last(OptionTable.Entry entry)
    {
        for (var i = _given.Count - 1; i >= 0; i--)
            if (_given[i].Entry == entry) return _given[i];
        return null;
    }

    // A class: a list of it runs the runtime's shared code for reference types (the game reads its options before the
    // first frame).
    private sealed record GivenValue(OptionTable.Entry Entry, string? Value);
}
