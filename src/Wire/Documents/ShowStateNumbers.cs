using System.Globalization;

namespace TenvoraZuvo.Wire.Documents;

/// <summary>
/// How the app and the back end read a number of a show's documents: a whole number of any width passes; a floating
/// number rounds to the nearest whole one, halves to even (20.5 reads 20); a text is parsed as a whole number with the
/// invariant culture ("20" reads 20); a bool reads 1 or 0. A value wider than 64 bits is an overflow the caller sees, as
/// is a whole number wider than the caller's own type: each caller keeps its own default and failure line.
/// </summary>
public static class ShowStateNumbers
{
    /// <summary>
    /// The value as a whole number; null for a missing, null or database-null value. Throws
    /// <see cref="FormatException"/> for a text that is no whole number, <see cref="InvalidCastException"/> for a value
    /// that is no number at all (a map, a list, a time stamp) and <see cref="OverflowException"/> beyond 64 bits.
    /// </summary>
    public static long? Whole(object? value) => value switch
    {
        null or DBNull => null,
        long l => l,
        int i => i,
        _ => Convert.ToInt64(value, CultureInfo.InvariantCulture),
    };

    /// <summary>The value as a whole number, or null where <see cref="Whole"/> gives null or throws.</summary>
    public static long? WholeOrNull(object? value)
    {
        try
        {
            return Whole(value);
        }
        catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException)
        {
            return null;
        }
    }

    /// <summary>
    /// The value as a 32-bit number by the rule of <see cref="Whole"/>; null for a missing value. A whole number
    /// beyond 32 bits throws <see cref="OverflowException"/>.
    /// </summary>
    public static int? Whole32(object? value) => Whole(value) is long whole ? Convert.ToInt32(whole) : null;
}
