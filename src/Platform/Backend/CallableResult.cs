namespace TenvoraZuvo.Platform.Backend;

/// <summary>
/// The answer of a successful call. <see cref="Data"/> is null when the function answered without data; otherwise
/// text, bool, long (integers), double (other numbers), <see cref="TenvoraZuvo.Wire.Timestamp"/>,
/// Dictionary of text to value (maps) or List of values (arrays).
/// </summary>
public sealed class CallableResult(object? data)
{
    public object? Data { get; } = data;
}
