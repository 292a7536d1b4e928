using TenvoraZuvo.Wire;

namespace TenvoraZuvo.Platform.Backend;

/// <summary>The error of a refused or failed document read, query or listen.</summary>
public sealed class DocumentException(BackendErrorCode errorCode, string message) : BackendException(errorCode, message);
