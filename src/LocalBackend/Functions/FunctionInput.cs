using System.Collections;
using System.Globalization;
using System.Text.RegularExpressions;
using TenvoraZuvo.LocalBackend.Callables;
using TenvoraZuvo.LocalBackend.Names;

namespace TenvoraZuvo.LocalBackend.Functions;

/// <summary>
/// Reading a call's data at the edge: every value is checked for its type, range, length and pattern before a handler
/// uses it, and anything else is refused with code 3 and a message naming the field. Maps may hold only the keys
/// a function knows. Nothing unchecked reaches the database.
/// </summary>
public static partial class FunctionInput
{
    /// <summary>Longest free text a function accepts unless it says otherwise.</summary>
    public const int MaxTextLength = 256;

    /// <summary>Ids of users, shows, teams and rewards: 1 to 128 letters, digits, '_' or '-' (also a valid document id).</summary>
    [GeneratedRegex("^[A-Za-z0-9_-]{1,128}$", RegexOptions.CultureInvariant)]
    private static partial Regex IdPattern();

    public static bool IsId(string? text) => text is not null && IdPattern().IsMatch(text);

    /// <summary>The function takes no data.</summary>
    public static void NoData(CallableContext context)
    {
        if (context.Data is not null) throw CallableException.InvalidArgument(context.FunctionName + " takes no data.");
    }

    /// <summary>The data is a bare id.</summary>
    public static string BareId(CallableContext context, string what)
    {
        if (context.Data is not string text || !IsId(text))
            throw CallableException.InvalidArgument("The data must be " + what + ": 1 to 128 letters, digits, '_' or '-'.");
        return text;
    }

    /// <summary>The data is a bare text of <paramref name="minLength"/> to <paramref name="maxLength"/> characters without control characters.</summary>
    public static string BareText(CallableContext context, string what, int minLength, int maxLength)
    {
        if (context.Data is not string text || !IsPlainText(text, minLength, maxLength))
            throw CallableException.InvalidArgument("The data must be " + what + " of " + minLength + " to " + maxLength + " characters.");
        return text;
    }

    /// <summary>
    /// The data is a bare name of 1 to <paramref name="maxCharacters"/> characters as a player sees them (within the
    /// names' storage bound) without control characters.
    /// </summary>
    public static string BareName(CallableContext context, string what, int maxCharacters)
    {
        if (context.Data is not string text || !NameCharacters.IsNameText(text, 1, maxCharacters))
            throw CallableException.InvalidArgument("The data must be " + what + " of 1 to " + maxCharacters + " characters.");
        return text;
    }

    /// <summary>The data is a map holding only <paramref name="allowedKeys"/>.</summary>
    public static Dictionary<string, object?> Map(CallableContext context, params string[] allowedKeys)
    {
        var map = context.DataAsMap();
        foreach (var key in map.Keys)
            if (Array.IndexOf(allowedKeys, key) < 0)
                throw CallableException.InvalidArgument("Unknown field \"" + Clip(key) + "\" for " + context.FunctionName + ".");
        return map;
    }

    public static string Id(Dictionary<string, object?> map, string key) =>
        OptionalId(map, key) ?? throw CallableException.InvalidArgument(Missing(key));

    /// <summary>The id under <paramref name="key"/>, or null when the key is absent.</summary>
    public static string? OptionalId(Dictionary<string, object?> map, string key)
    {
        if (!map.TryGetValue(key, out var value)) return null;
        if (value is not string text || !IsId(text))
            throw CallableException.InvalidArgument("\"" + key + "\" must be an id: 1 to 128 letters, digits, '_' or '-'.");
        return text;
    }

    public static string Text(Dictionary<string, object?> map, string key, int minLength, int maxLength) =>
        OptionalText(map, key, minLength, maxLength) ?? throw CallableException.InvalidArgument(Missing(key));

    public static string? OptionalText(Dictionary<string, object?> map, string key, int minLength, int maxLength)
    {
        if (!map.TryGetValue(key, out var value)) return null;
        if (value is not string text || !IsPlainText(text, minLength, maxLength))
            throw CallableException.InvalidArgument("\"" + key + "\" must be a text of " + minLength + " to " + maxLength + " characters.");
        return text;
    }

    /// <summary>A name of 1 to <paramref name="maxCharacters"/> characters as a player sees them, as <see cref="BareName"/> reads one.</summary>
    public static string? OptionalName(Dictionary<string, object?> map, string key, int maxCharacters)
    {
        if (!map.TryGetValue(key, out var value)) return null;
        if (value is not string text || !NameCharacters.IsNameText(text, 1, maxCharacters))
            throw CallableException.InvalidArgument("\"" + key + "\" must be a text of 1 to " + maxCharacters + " characters.");
        return text;
    }

    public static string Name(Dictionary<string, object?> map, string key, int maxCharacters) =>
        OptionalName(map, key, maxCharacters) ?? throw CallableException.InvalidArgument(Missing(key));

    public static int Int(Dictionary<string, object?> map, string key, int min, int max) =>
        OptionalInt(map, key, min, max) ?? throw CallableException.InvalidArgument(Missing(key));

    public static int? OptionalInt(Dictionary<string, object?> map, string key, int min, int max)
    {
        if (!map.TryGetValue(key, out var value)) return null;
        if (value is not long number || number < min || number > max)
            throw CallableException.InvalidArgument("\"" + key + "\" must be a whole number from " + min + " to " + max + ".");
        return (int)number;
    }

    public static bool Bool(Dictionary<string, object?> map, string key) =>
        OptionalBool(map, key) ?? throw CallableException.InvalidArgument(Missing(key));

    public static bool? OptionalBool(Dictionary<string, object?> map, string key)
    {
        if (!map.TryGetValue(key, out var value)) return null;
        return value as bool? ?? throw CallableException.InvalidArgument("\"" + key + "\" must be true or false.");
    }

    /// <summary>A number (whole or not) from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public static double Number(Dictionary<string, object?> map, string key, double min, double max)
    {
        if (!map.TryGetValue(key, out var value)) throw CallableException.InvalidArgument(Missing(key));
        double? number = value switch
        {
            long l => l,
            double d when double.IsFinite(d) => d,
            _ => null,
        };
        if (number is not double n || n < min || n > max)
            throw CallableException.InvalidArgument("\"" + key + "\" must be a number from "
                + min.ToString(CultureInfo.InvariantCulture) + " to " + max.ToString(CultureInfo.InvariantCulture) + ".");
        return n;
    }

    /// <summary>A list of <paramref name="minCount"/> to <paramref name="maxCount"/> texts, each passing <paramref name="isValid"/>.</summary>
    public static List<string> TextList(object? value, string what, int minCount, int maxCount, Func<string, bool> isValid)
    {
        if (value is not IList list || list.Count < minCount || list.Count > maxCount)
            throw CallableException.InvalidArgument(what + " must be a list of " + minCount + " to " + maxCount + " entries.");
        var texts = new List<string>(list.Count);
        foreach (var entry in list)
        {
            if (entry is not string text || !isValid(text)) throw CallableException.InvalidArgument(what + " holds an entry that is not valid.");
            texts.Add(text);
        }
        return texts;
    }

    /// <summary>A list of <paramref name="count"/> whole numbers from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public static List<int> IntList(Dictionary<string, object?> map, string key, int count, int min, int max)
    {
        if (!map.TryGetValue(key, out var value)) throw CallableException.InvalidArgument(Missing(key));
        if (value is not IList list || list.Count != count)
            throw CallableException.InvalidArgument("\"" + key + "\" must be a list of " + count + " whole numbers.");
        var numbers = new List<int>(count);
        foreach (var entry in list)
        {
            if (entry is not long number || number < min || number > max)
                throw CallableException.InvalidArgument("\"" + key + "\" must hold whole numbers from " + min + " to " + max + ".");
            numbers.Add((int)number);
        }
        return numbers;
    }

    /// <summary>Text of the given length without control characters or broken surrogate pairs.</summary>
    public static bool IsPlainText(string text, int minLength, int maxLength) =>
        text.Length >= minLength && text.Length <= maxLength && NameCharacters.IsPlain(text);

    /// <summary>An absolute http or https address of at most 2048 characters.</summary>
    public static bool IsWebAddress(string text) =>
        text.Length <= 2048
        && Uri.TryCreate(text, UriKind.Absolute, out var uri)
        && uri.Scheme is "http" or "https"
        && IsPlainText(text, 1, 2048);

    private static string Missing(string key) => "\"" + key + "\" is required.";

    // A field name from the caller goes into a message: keep it short and printable.
    private static string Clip(string key)
    {
        var printable = new string(key.Where(c => !char.IsControl(c)).Take(40).ToArray());
        return printable.Length < key.Length ? printable + "…" : printable;
    }
}
