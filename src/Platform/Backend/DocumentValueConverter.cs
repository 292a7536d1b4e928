/*
 * Tries three steps in order: null, a value already of the requested type, then a numeric
 * conversion that starts from long or double only.
 */
using System.Globalization;

namespace TenvoraZuvo.Platform.Backend;

/// <summary>Reads a document value as a requested type: as it is when it has that type, numbers converted between widths.</summary>
internal static class DocumentValueConverter
{
    public static bool TryConvert<T>(object? value, out T result)
    {
        result = default!;
        // Null succeeds for string or int?, whose default is null, and fails for int.
        if (value is null) return default(T) is null;
        if (value is T typed)
        {
            result = typed;
            return true;
        }
        // Convert.ChangeType cannot target a Nullable type, so int? is converted as int.
        var target = Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T);
        if (value is long or double && IsNumeric(target))
        {
            try
            {
                // Rounds halves to even, so 2.5 read as int gives 2; 300 read as byte overflows
                // and gives false.
                result = (T)Convert.ChangeType(value, target, CultureInfo.InvariantCulture);
                return true;
            }
            catch (OverflowException)
            {
                return false;
            }
        }
        return false;
    }

    private static bool IsNumeric(Type type) =>
        type == typeof(int) || type == typeof(long) || type == typeof(double) || type == typeof(float)
        || type == typeof(short) || type == typeof(byte) || type == typeof(uint) || type == typeof(ulong)
        || type == typeof(decimal);
}
