using System.Collections;
using System.Globalization;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.LocalBackend.Documents;

/// <summary>Normalising and comparing the typed values documents hold.</summary>
public static class DocumentValues
{
    /// <summary>
    /// A detached copy in the forms readers get: integers as long, other numbers as double, maps as
    /// Dictionary of text to value, sequences as List, <see cref="ServerTimestamp"/> as <paramref name="commitTime"/>.
    /// </summary>
    /// <exception cref="ArgumentException">A value that has no document form (or a non-finite number).</exception>
    public static object? Normalize(object? value, Timestamp commitTime) => Normalize(value, commitTime, 0);

    public static Dictionary<string, object?> NormalizeMap(IDictionary<string, object?> map, Timestamp commitTime) =>
        (Dictionary<string, object?>)Normalize(map, commitTime)!;

    private static object? Normalize(object? value, Timestamp commitTime, int depth)
    {
        if (depth > TypedJson.MaxDepth) throw new ArgumentException("Document value nested too deeply.");
        switch (value)
        {
            case null:
            case string:
            case bool:
            case long:
            case Timestamp:
                return value;
            case ServerTimestamp:
                return commitTime;
            case int or short or byte or sbyte or ushort or uint:
                return Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture);
            case ulong ul:
                return ul <= long.MaxValue ? (long)ul : (double)ul;
            case double d:
                return double.IsFinite(d) ? d : throw new ArgumentException("Non-finite numbers cannot be stored.");
            case float f:
                return Normalize((double)f, commitTime, depth);
            case decimal m:
                return (double)m;
            case char c:
                return c.ToString();
            case DateTimeOffset dto:
                return Timestamp.FromDateTimeOffset(dto);
            case DateTime dt:
                return Timestamp.FromDateTime(dt);
            case IDictionary<string, object?> typed:
            {
                var copy = new Dictionary<string, object?>(typed.Count);
                foreach (var pair in typed) copy[pair.Key] = Normalize(pair.Value, commitTime, depth + 1);
                return copy;
            }
            case IDictionary map:
            {
                var copy = new Dictionary<string, object?>(map.Count);
                foreach (DictionaryEntry entry in map)
                {
                    if (entry.Key is not string key) throw new ArgumentException("Document map keys must be text.");
                    copy[key] = Normalize(entry.Value, commitTime, depth + 1);
                }
                return copy;
            }
            case IEnumerable sequence:
            {
                var list = new List<object?>();
                foreach (var item in sequence) list.Add(Normalize(item, commitTime, depth + 1));
                return list;
            }
            default:
                throw new ArgumentException("Values of type " + value.GetType().Name + " cannot be stored in a document.");
        }
    }

    /// <summary>
    /// Equality as queries use it on normalised values: numbers by value (1 equals 1.0), text by ordinal,
    /// maps and lists element by element.
    /// </summary>
    public static bool AreEqual(object? a, object? b)
    {
        switch (a)
        {
            case null:
                return b is null;
            case long la when b is long lb:
                return la == lb;
            case long or double when b is long or double:
                return Convert.ToDouble(a, CultureInfo.InvariantCulture) == Convert.ToDouble(b, CultureInfo.InvariantCulture);
            case string sa:
                return b is string sb && string.Equals(sa, sb, StringComparison.Ordinal);
            case bool ba:
                return b is bool bb && ba == bb;
            case Timestamp ta:
                return b is Timestamp tb && ta == tb;
            case Dictionary<string, object?> ma:
            {
                if (b is not Dictionary<string, object?> mb || ma.Count != mb.Count) return false;
                foreach (var pair in ma)
                    if (!mb.TryGetValue(pair.Key, out var other) || !AreEqual(pair.Value, other)) return false;
                return true;
            }
            case List<object?> la2:
            {
                if (b is not List<object?> lb2 || la2.Count != lb2.Count) return false;
                for (int i = 0; i < la2.Count; i++)
                    if (!AreEqual(la2[i], lb2[i])) return false;
                return true;
            }
            default:
                return false;
        }
    }
}
