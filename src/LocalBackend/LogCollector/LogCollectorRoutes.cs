using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Http.Features;
using System.Text.Json;
using System.Text.RegularExpressions;
using System.Globalization;
using TenvoraZuvo.LocalBackend.Http;
using TenvoraZuvo.LocalBackend.Kernel;
using TenvoraZuvo.LocalBackend.Storage;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.LocalBackend.LogCollector;

/// <summary>
/// The log collector's form input, <c>POST /inputs/{customer token}/tag/{source tag}</c>: each accepted post is appended
/// as one JSON line to "logs/{tag}-{yyyy-MM-dd}.jsonl" in the data folder, the file chosen by the route's tag and the
/// day on the server's clock only, never by text inside the posted lines. The folder keeps under its caps
/// (<see cref="CollectedLogs"/>): a post past them is refused with 429 and lines already stored stay, and the body is
/// counted while it is read, so a chunked body is capped as a declared one is. Posted
/// keys that clash with the collector's own ("receivedSeconds", "tag") are dropped. The path holds the token, so
/// neither the path nor the token is ever written to a log here.
/// </summary>
public static partial class LogCollectorRoutes
{
    /// <summary>The collected logs' folder in the data folder.</summary>
    public const string FolderName = "logs";

    private const string ReceivedKey = "receivedSeconds";
    private const string TagKey = "tag";


    [GeneratedRegex("^[A-Za-z0-9_.-]{1,64}$", RegexOptions.CultureInvariant)]
    private static partial Regex TagPattern();

    public static void Map(IEndpointRouteBuilder routes) => routes.MapPost(WireRoutes.LogInputs + "/{customerToken}/tag/{tag}", Input);

    /// <summary>The file the lines posted with <paramref name="tag"/> on <paramref name="day"/> (UTC) go to.</summary>
    public static string PathOf(BackendRuntime runtime, string tag, DateOnly day) =>
        DayCappedFolder.PathOf(Path.Combine(runtime.DataDirectory, FolderName), tag, day);

    private static async Task<IResult> Input(HttpContext context, BackendRuntime runtime, LogCollectorSettings settings, CollectedLogs logs,
        string customerToken, string tag)
    {
        if (!FixedTimeEquals(customerToken, settings.CustomerToken)) return Results.StatusCode(StatusCodes.Status403Forbidden);
        if (!TagPattern().IsMatch(tag)) return Results.StatusCode(StatusCodes.Status400BadRequest);
        if (!context.Request.HasFormContentType) return Results.StatusCode(StatusCodes.Status400BadRequest);
        // Counted while read: a chunked body over the cap ends in 413 like a declared one.
        context.Request.Body = new MemoryStream(await RequestBodies.ReadAsync(context.Request, BodyCaps.LogCollector, context.RequestAborted));
        IFormCollection form;
        try
        {
            form = await context.Request.ReadFormAsync(new FormOptions
            {
                ValueLengthLimit = BodyCaps.LogCollector,
                ValueCountLimit = 32,
                MultipartBodyLengthLimit = BodyCaps.LogCollector,
                BufferBodyLengthLimit = BodyCaps.LogCollector,
            }, context.RequestAborted);
        }
        catch (Exception e) when (e is InvalidDataException or IOException || (e is BadHttpRequestException bad && bad.StatusCode != StatusCodes.Status413PayloadTooLarge))
        {
            return Results.StatusCode(StatusCodes.Status400BadRequest);
        }
        var now = runtime.Clock.GetUtcNow();
        using var line = new MemoryStream();
        using (var writer = new Utf8JsonWriter(line))
        {
            writer.WriteStartObject();
            writer.WriteNumber(ReceivedKey, now.ToUnixTimeSeconds());
            writer.WriteString(TagKey, tag);
            foreach (var field in form)
            {
                if (string.Equals(field.Key, ReceivedKey, StringComparison.OrdinalIgnoreCase)
                    || string.Equals(field.Key, TagKey, StringComparison.OrdinalIgnoreCase)) continue;
                writer.WriteString(field.Key, field.Value.ToString());
            }
            writer.WriteEndObject();
        }
        line.WriteByte((byte)'\n');
        if (!logs.Files.TryAppend(tag, DateOnly.FromDateTime(now.UtcDateTime), line.GetBuffer().AsSpan(0, (int)line.Length)))
            return Results.StatusCode(StatusCodes.Status429TooManyRequests);
        return Results.Json(new Dictionary<string, string> { ["response"] = "ok" });
    }

    private static bool FixedTimeEquals(string a, string b)
    {
        var left = Encoding.UTF8.GetBytes(a);
        var right = Encoding.UTF8.GetBytes(b);
        return left.Length == right.Length && CryptographicOperations.FixedTimeEquals(left, right);
    }
}
