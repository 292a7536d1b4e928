using TenvoraZuvo.Wire;

namespace TenvoraZuvo.LocalBackend.Callables;

/// <summary>
/// A handler's result encoded once as the whole reply body, <c>{"result": value}</c>: the route sends its bytes as
/// they are, so a result many calls share (a cached board) costs no encoding per call. Safe to share between threads.
/// </summary>
public sealed class EncodedReply
{
    /// <exception cref="ArgumentException">The value has no typed-value form.</exception>
    public EncodedReply(object? result) => Body = CallableEnvelope.WriteResult(result);

    public ReadOnlyMemory<byte> Body { get; }
}
