using TenvoraZuvo.Wire;

namespace TenvoraZuvo.LocalBackend.Callables;

/// <summary>
/// Thrown by a handler to refuse a call with a status code and message that reach the client unchanged.
/// Any other exception reaches the client only as code 13 with a generic message.
/// </summary>
public sealed class CallableException(BackendErrorCode code, string message) : Exception(message)
{
    public BackendErrorCode Code { get; } = code;

    /// <summary>Code 3 with a message naming what was wrong with the input.</summary>
    public static CallableException InvalidArgument(string message) => new(BackendErrorCode.InvalidArgument, message);

    /// <summary>Code 9 with one of the server's numeric refusal codes as its message ("1003" and so on).</summary>
    public static CallableException FailedPrecondition(string serverCode) => new(BackendErrorCode.FailedPrecondition, serverCode);
}
