using System.Globalization;

namespace TenvoraZuvo.Wire;

/// <summary>
/// The built-in avatar pictures, as the profile's "avatar" names them: "http://myUrl/" followed by the preset's number
/// in two digits, 01 to <see cref="Count"/>. The app draws the preset of such a value and the back end stores no other
/// preset form; both read the number from this table only, never a path from the text.
/// </summary>
public static class AvatarPresets
{
    /// <summary>How many presets exist; they are numbered from 1.</summary>
    public const int Count = 12;

    /// <summary>The text every preset value begins with.</summary>
    public const string Prefix = "http://myUrl/";

    /// <summary>The marker by which a reader recognises a preset value at all (ordinal, case-sensitive).</summary>
    public const string Marker = "myUrl";

    /// <summary>The value of preset <paramref name="number"/> (1 to <see cref="Count"/>).</summary>
    public static string ValueOf(int number)
    {
        if (number is < 1 or > Count) throw new ArgumentOutOfRangeException(nameof(number), "A preset number runs from 1 to " + Count + ".");
        return Prefix + number.ToString("00", CultureInfo.InvariantCulture);
    }

    /// <summary>Whether <paramref name="value"/> is exactly a preset value of the table ("http://myUrl/01" to "http://myUrl/12").</summary>
    public static bool IsPresetValue(string? value) =>
        value is not null && value.StartsWith(Prefix, StringComparison.Ordinal)
        && TryParseNumber(value.AsSpan(Prefix.Length), out _);

    /// <summary>
    /// The preset number named by the last segment of a value that carries the marker: the text after its last "/"
    /// (the whole text without one) when that is exactly two ASCII digits within the table; otherwise false.
    /// </summary>
    public static bool TryGetNumber(string? value, out int number)
    {
        number = 0;
        if (value is null || !value.Contains(Marker, StringComparison.Ordinal)) return false;
        var slash = value.LastIndexOf('/');
        return TryParseNumber(slash >= 0 ? value.AsSpan(slash + 1) : value.AsSpan(), out number);
    }

    private static bool TryParseNumber(ReadOnlySpan<char> digits, out int number)
    {
        number = 0;
        if (digits.Length != 2 || !char.IsAsciiDigit(digits[0]) || !char.IsAsciiDigit(digits[1])) return false;
        number = (digits[0] - '0') * 10 + (digits[1] - '0');
        return number is >= 1 and <= Count;
    }
}
