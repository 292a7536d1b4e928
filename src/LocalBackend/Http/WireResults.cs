/*
 * Turns ready-made UTF-8 JSON bytes into HTTP responses. Refusals are first encoded by
 * ErrorEnvelope, then take the same path as successes through Json, whose result object writes
 * status, headers and body when ASP.NET Core executes it. Error derives the status from the code,
 * while TooLarge sets 413 itself because its code, InvalidArgument, would map to 400.
 */
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.LocalBackend.Http;

/// <summary>The back end's answers in its wire forms.</summary>
public static class WireResults
{
    /// <summary>
    /// The bytes are neither checked nor copied, so the array must hold valid JSON and stay
    /// unchanged until the response is written.
    /// </summary>
    public static IResult Json(byte[] utf8Json, int status = StatusCodes.Status200OK) => new JsonBytesResult(utf8Json, status);

    private sealed class JsonBytesResult(byte[] body, int status) : IResult
    {
        public Task ExecuteAsync(HttpContext httpContext)
        {
            var response = httpContext.Response;
            // Status and headers come before the body, since the first write can start the
            // response and lock them.
            response.StatusCode = status;
            response.ContentType = "application/json; charset=utf-8";
            response.ContentLength = body.Length;
            return response.Body.WriteAsync(body).AsTask();
        }
    }

    /// <summary>A refusal: the HTTP status that goes with the code, and the error body.</summary>
    public static IResult Error(BackendErrorCode code, string message) =>
        Json(ErrorEnvelope.Write(code, message), HttpStatusFor(code));

    /// <summary>A body over its cap: 413 with the error body (code 3).</summary>
    public static IResult TooLarge(string message) =>
        Json(ErrorEnvelope.Write(BackendErrorCode.InvalidArgument, message), StatusCodes.Status413PayloadTooLarge);

    /// <summary>
    /// Several codes share a status (Aborted and AlreadyExists both give 409), so the status alone
    /// does not identify the code; unlisted values give 500.
    /// </summary>
    public static int HttpStatusFor(BackendErrorCode code) => code switch
    {
        BackendErrorCode.None => StatusCodes.Status200OK,
        BackendErrorCode.Cancelled => 499,
        BackendErrorCode.InvalidArgument => StatusCodes.Status400BadRequest,
        BackendErrorCode.FailedPrecondition => StatusCodes.Status400BadRequest,
        BackendErrorCode.OutOfRange => StatusCodes.Status400BadRequest,
        BackendErrorCode.Unauthenticated => StatusCodes.Status401Unauthorized,
        BackendErrorCode.PermissionDenied => StatusCodes.Status403Forbidden,
        BackendErrorCode.NotFound => StatusCodes.Status404NotFound,
        BackendErrorCode.AlreadyExists => StatusCodes.Status409Conflict,
        BackendErrorCode.Aborted => StatusCodes.Status409Conflict,
        BackendErrorCode.ResourceExhausted => StatusCodes.Status429TooManyRequests,
        BackendErrorCode.Unimplemented => StatusCodes.Status501NotImplemented,
        BackendErrorCode.Unavailable => StatusCodes.Status503ServiceUnavailable,
        BackendErrorCode.DeadlineExceeded => StatusCodes.Status504GatewayTimeout,
        _ => StatusCodes.Status500InternalServerError,
    };
}
