using System.Collections;

namespace TenvoraZuvo.App.Core;

/// <summary>
/// The data conversion by result type of the callable frame: the answer must already have the asked shape (bool,
/// string, <see cref="IDictionary"/> for maps, <see cref="IDictionary{TKey,TValue}"/> of text for text-keyed maps,
/// <see cref="IList"/> for lists). Data of another shape does not convert; the frame reports it like a failure.
/// </summary>
public static class CallableResults
{
    public static bool TryConvert<T>(object data, out T value)
    {
        if (data is T typed)
        {
            value = typed;
            return true;
        }
        value = default!;
        return false;
    }

    /// <summary>A short name of the shape, for the failure message ("list", "text"...).</summary>
    public static string ShapeOf(object? data) => data switch
    {
        null => "nothing",
        bool => "bool",
        string => "text",
        long or double => "number",
        IDictionary => "map",
        IList => "list",
        _ => data.GetType().Name,
    };
}
