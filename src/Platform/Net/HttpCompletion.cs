namespace TenvoraZuvo.Platform.Net;

/// <summary>
/// How one request of <see cref="HttpRequestClient"/> ended: with an answer (any HTTP status, its whole body, no error),
/// or with a transport failure (no status, no body, the error). <see cref="SetCookie"/> holds the answer's "Set-Cookie"
/// values joined with ", " (empty when none).
/// </summary>
public readonly record struct HttpCompletion(int Status, byte[]? Body, Exception? Error, string SetCookie = "");
