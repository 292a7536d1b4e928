using System.Text.Json;
using TenvoraZuvo.LocalBackend.Http;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.LocalBackend.Dev;

/// <summary>The bodies of the development routes: small JSON objects, refused with code 3 when malformed.</summary>
internal static class DevBodies
{
    public const int MaxBodyBytes = 16 * 1024;

    /// <summary>The body as a JSON object; an empty body reads as {}, anything but an object is null.</summary>
    public static async Task<JsonDocument?> ReadMapAsync(HttpContext context)
    {
        var bytes = await RequestBodies.ReadAsync(context.Request, MaxBodyBytes, context.RequestAborted);
        if (bytes.Length == 0) return JsonDocument.Parse("{}");
        var document = RequestJson.Parse(bytes);
        if (document is null || document.RootElement.ValueKind == JsonValueKind.Object) return document;
        document.Dispose();
        return null;
    }

    public static IResult Malformed(string message) => WireResults.Error(BackendErrorCode.InvalidArgument, message);
}
