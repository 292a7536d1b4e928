using TenvoraZuvo.Wire;

namespace TenvoraZuvo.Platform.Backend;

/// <summary>
/// The error of a failed upload or download-URL request: the server's refusal (code and message), or code 14 when the
/// back end could not be reached or did not answer in time.
/// </summary>
public sealed class StorageException(BackendErrorCode errorCode, string message) : BackendException(errorCode, message);
