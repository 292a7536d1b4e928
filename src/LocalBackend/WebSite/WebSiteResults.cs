using System.Text.Json;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.LocalBackend.WebSite;

/// <summary>The web site's answers: compact UTF-8 JSON with the content type "application/json".</summary>
public static class WebSiteResults
{
    // Served as JSON only, never inside HTML, so "+" of a phone number stays as it is.
    private static readonly JsonSerializerOptions _options = new()
    {
        WriteIndented = false,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static IResult Reply(WebSiteReply reply, int status = StatusCodes.Status200OK) =>
        new Bytes(JsonSerializer.SerializeToUtf8Bytes(reply, _options), status);

    /// <summary>A refusal: {"message": sentence} with a failure status.</summary>
    public static IResult Refuse(int status, string message) =>
        new Bytes(JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, string> { ["message"] = message }, _options), status);

    public static IResult Ok(string message) => Reply(new WebSiteReply(true, message));

    public static IResult NotOk(string message) => Reply(new WebSiteReply(false, message));

    public static IResult Json<T>(T value) => new Bytes(JsonSerializer.SerializeToUtf8Bytes(value, _options), StatusCodes.Status200OK);

    private sealed class Bytes(byte[] body, int status) : IResult
    {
        public Task ExecuteAsync(HttpContext httpContext)
        {
            var response = httpContext.Response;
            response.StatusCode = status;
            response.ContentType = "application/json";
            response.ContentLength = body.Length;
            return response.Body.WriteAsync(body).AsTask();
        }
    }
}
