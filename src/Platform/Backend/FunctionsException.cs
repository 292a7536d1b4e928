using TenvoraZuvo.Wire;

namespace TenvoraZuvo.Platform.Backend;

/// <summary>
/// The error of a failed callable call: the server's code and message unchanged, or code 13 for any failure on
/// the way (no connection, time-out, a reply of the wrong shape).
/// </summary>
public sealed class FunctionsException(BackendErrorCode errorCode, string message) : BackendException(errorCode, message);
