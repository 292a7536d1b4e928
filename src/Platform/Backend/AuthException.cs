using TenvoraZuvo.Wire;

namespace TenvoraZuvo.Platform.Backend;

/// <summary>The error of a refused or failed sign-in or token refresh.</summary>
public sealed class AuthException(BackendErrorCode errorCode, string message) : BackendException(errorCode, message);
