/*
 * Checks how a value stored under a key of an untyped map is turned into the type the caller asks
 * for, and when the caller's default comes back instead. Each table row carries a stored value and
 * a delegate that reads it; the theory puts the value in a fresh map, runs the delegate, then
 * compares the result and counts the error lines in the headless host's log. A failed conversion
 * gives the default and one line, while a missing or null value gives the default silently. The
 * tests run under a comma-decimal culture, so a read that followed the device culture would show.
 */
using System.Collections;
using System.Globalization;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Render;

namespace TenvoraZuvo.Tests.Core;

/// <summary>Typed reads of loosely typed maps with <c>Common.Utils.TryGetValue</c>.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class MapReadingTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the culture from before
    /// the switch to German.
    /// </summary>
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;

    public MapReadingTests() => CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE"); // comma decimals

    /// <summary>
    /// The culture is process or thread state that outlives this instance, so it is put back for
    /// the tests that follow.
    /// </summary>
    public void Dispose()
    {
        CultureInfo.CurrentCulture = _culture;
        _host.Dispose();
    }

    /// <summary>
    /// Shared by the stored and the expected column, so the pass-through row compares the map with
    /// itself.
    /// </summary>
    private static readonly Dictionary<string, object> _aMap = new() { ["a"] = 1L };
    private static readonly List<object> _aList = [1L, 2L];

    // (case, stored value, read, expected, logs a failed conversion)
    public static TheoryData<string, object?, Func<IDictionary, object?>, object?, bool> Cases => new()
    {
        { "int from a 64-bit number", 7L, d => Common.Utils.TryGetValue(d, "k", -1), 7, false },
        { "int from a text number", "7", d => Common.Utils.TryGetValue(d, "k", -1), 7, false },
        { "int from a text that is no number", "seven", d => Common.Utils.TryGetValue(d, "k", -1), -1, true },
        { "int from a number out of range", 1L << 40, d => Common.Utils.TryGetValue(d, "k", -1), -1, true },
        { "int from a list", _aList, d => Common.Utils.TryGetValue(d, "k", -1), -1, true },
        { "int from a floating value rounds halves to even (7.5)", 7.5, d => Common.Utils.TryGetValue(d, "k", -1), 8, false },
        { "int from a floating value rounds halves to even (6.5)", 6.5, d => Common.Utils.TryGetValue(d, "k", -1), 6, false },
        { "bool from 0", 0L, d => Common.Utils.TryGetValue(d, "k", true), false, false },
        { "bool from 2", 2L, d => Common.Utils.TryGetValue(d, "k", false), true, false },
        { "unsigned 64-bit from a number", 7L, d => Common.Utils.TryGetValue(d, "k", 0UL), 7UL, false },
        { "unsigned 64-bit from a negative number", -1L, d => Common.Utils.TryGetValue(d, "k", 9UL), 9UL, true },
        { "double from a wire text, whatever the device culture", "1.7", d => Common.Utils.TryGetValue(d, "k", 0.0), 1.7, false },
        { "text from a number, whatever the device culture", 1.5, d => Common.Utils.TryGetValue(d, "k", "none"), "1.5", false },
        { "text from a bool", true, d => Common.Utils.TryGetValue(d, "k", "none"), "True", false },
        { "text from a map", _aMap, d => Common.Utils.TryGetValue(d, "k", "none"), "none", true },
        { "a map passes unchanged as a generic-keyed map", _aMap, d => Common.Utils.TryGetValue<IDictionary?>(d, "k", null), _aMap, false },
        { "a list where a map is wanted", _aList, d => Common.Utils.TryGetValue<Dictionary<string, object>?>(d, "k", null), null, true },
        { "a null value", null, d => Common.Utils.TryGetValue(d, "k", 5), 5, false },
        { "the database-null marker", DBNull.Value, d => Common.Utils.TryGetValue(d, "k", 5), 5, false },
        { "a missing key", 1L, d => Common.Utils.TryGetValue(d, "other", 5), 5, false },
        { "a key of another type than the map's", 1L, d => Common.Utils.TryGetValue(d, 3, 5), 5, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void TryGetValue_converts_or_falls_back_to_the_default(string @case, object? stored, Func<IDictionary, object?> read, object? expected, bool logs)
    {
        Assert.False(string.IsNullOrEmpty(@case));
        // The key is always "k"; the missing-key rows get their miss by asking for "other" or for
        // the number 3.
        var map = new Dictionary<string, object?> { ["k"] = stored };

        var value = read(map);

        Assert.Equal(expected, value);
        // The braces are literal text in the logged message, not a placeholder to fill. Filtering
        // by this prefix keeps unrelated errors out of the count.
        var failures = _host.Log.Messages(LogLevel.Error).Where(m => m.StartsWith("{} TryGetValue ex ", StringComparison.Ordinal)).ToArray();
        Assert.Equal(logs ? 1 : 0, failures.Length);
        // Passes trivially when no line was logged; otherwise a message that is only the prefix
        // fails, because it would hide why the conversion failed.
        Assert.All(failures, m => Assert.True(m.Length > "{} TryGetValue ex ".Length, "the reason follows the prefix"));
    }

    [Fact]
    public void A_null_map_gives_the_default_without_a_line()
    {
        Assert.Equal(5, Common.Utils.TryGetValue(null, "k", 5));
        Assert.Empty(_host.Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void A_malformed_field_does_not_stop_the_reading_of_the_others()
    {
        // Two of the three fields cannot become an int: "lots" is no number, and ulong.MaxValue is
        // far above 2,147,483,647. The good field is read last, after both failures.
        var snapshot = new Dictionary<string, object> { ["count"] = "lots", ["name"] = "ok", ["big"] = ulong.MaxValue };
        Assert.Equal(0, Common.Utils.TryGetValue(snapshot, "count", 0));
        Assert.Equal(0, Common.Utils.TryGetValue(snapshot, "big", 0));
        Assert.Equal("ok", Common.Utils.TryGetValue(snapshot, "name", ""));
    }
}
