namespace TenvoraZuvo.Platform.Backend;

/// <summary>
/// A document as read or delivered: its path, whether it exists, and its fields in typed-value forms (text, bool,
/// long, double, <see cref="TenvoraZuvo.Wire.Timestamp"/>, Dictionary of text to value, List of values).
/// </summary>
public sealed class DocumentSnapshot
{
    private readonly Dictionary<string, object?>? _data;

    internal DocumentSnapshot(string path, Dictionary<string, object?>? data)
    {
        Path = path;
        _data = data;
    }

    public string Path { get; }

    /// <summary>The document's id, the last segment of its path.</summary>
    public string Id => TenvoraZuvo.Wire.DocumentPath.IdOf(Path);

    public bool Exists => _data is not null;

    /// <summary>The fields as a map, or null when the document does not exist. Each snapshot owns its map.</summary>
    public Dictionary<string, object?>? ToDictionary() => _data;

    public bool ContainsField(string field) => _data?.ContainsKey(field) ?? false;

    /// <summary>The field as <typeparamref name="T"/>; integers and doubles convert to each other's widths.</summary>
    /// <exception cref="KeyNotFoundException">The field is missing.</exception>
    /// <exception cref="InvalidCastException">The field holds another type.</exception>
    public T GetValue<T>(string field)
    {
        if (_data is null || !_data.TryGetValue(field, out var value)) throw new KeyNotFoundException("No field \"" + field + "\" in " + Path + ".");
        if (!DocumentValueConverter.TryConvert<T>(value, out var result))
            throw new InvalidCastException("The field \"" + field + "\" of " + Path + " holds " + (value?.GetType().Name ?? "null") + ", not " + typeof(T).Name + ".");
        return result;
    }

    /// <summary>The field as <typeparamref name="T"/> when present and convertible.</summary>
    public bool TryGetValue<T>(string field, out T value)
    {
        value = default!;
        return _data is not null && _data.TryGetValue(field, out var raw) && DocumentValueConverter.TryConvert(raw, out value);
    }
}
