using TenvoraZuvo.Wire;

namespace TenvoraZuvo.Platform.Backend;

/// <summary>A failure reported by or on the way to the back end, with its status code.</summary>
public abstract class BackendException(BackendErrorCode errorCode, string message) : Exception(message)
{
    public BackendErrorCode ErrorCode { get; } = errorCode;
}
