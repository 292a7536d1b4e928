using System.Text.Json;
using System.Text.RegularExpressions;
using TenvoraZuvo.LocalBackend.Auth;
using TenvoraZuvo.LocalBackend.Http;
using TenvoraZuvo.LocalBackend.Kernel;
using TenvoraZuvo.LocalBackend.Storage;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.LocalBackend.Analytics;

/// <summary>
/// <c>POST /analytics/events</c> (bearer): appends each event as one JSON line to "analytics/events.jsonl" in the data
/// folder (private, rotated to "events.jsonl.1" past its quota), with the caller from the token. A batch with one malformed event is refused whole, so nothing malformed is kept.
/// </summary>
public static partial class AnalyticsRoutes
{
    /// <summary>The analytics folder in the data folder.</summary>
    public const string FolderName = "analytics";

    public const string FileName = "events.jsonl";
    private const int MaxBodyBytes = 256 * 1024;
    private const int MaxValueLength = 100;
    private const int MaxEntries = 25;

    [GeneratedRegex("^[A-Za-z][A-Za-z0-9_]{0,39}$", RegexOptions.CultureInvariant)]
    private static partial Regex NamePattern();

    public static void Map(IEndpointRouteBuilder routes) => routes.MapPost(WireRoutes.AnalyticsEvents, Append).RequireIdToken();

    /// <summary>The file the events of this back end are appended to.</summary>
    public static string PathOf(BackendRuntime runtime) => Path.Combine(runtime.DataDirectory, FolderName, FileName);

    private static async Task<IResult> Append(HttpContext context, BackendRuntime runtime)
    {
        var body = await RequestBodies.ReadAsync(context.Request, MaxBodyBytes, context.RequestAborted);
        AnalyticsBatch? batch = null;
        try
        {
            batch = JsonSerializer.Deserialize<AnalyticsBatch>(body, AuthWire.JsonOptions);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
        }
        if (batch?.Events is not { Count: > 0 and <= AnalyticsBatch.MaxEvents } events)
            return WireResults.Error(BackendErrorCode.InvalidArgument, "Malformed analytics batch.");
        foreach (var e in events)
        {
            if (e is null || !IsValid(e)) return WireResults.Error(BackendErrorCode.InvalidArgument, "Malformed analytics event.");
        }
        string caller = context.CallerId();
        long received = runtime.Clock.GetUtcNow().ToUnixTimeMilliseconds();
        using var lines = new MemoryStream();
        foreach (var e in events)
        {
            using (var writer = new Utf8JsonWriter(lines))
            {
                writer.WriteStartObject();
                writer.WriteString("uid", caller);
                writer.WriteString("name", e.Name);
                WriteMap(writer, "params", e.Params);
                if (e.UserId is not null) writer.WriteString("userId", e.UserId);
                WriteMap(writer, "userProperties", e.UserProperties);
                writer.WriteNumber("clientMillis", e.ClientMillis);
                writer.WriteNumber("receivedMillis", received);
                writer.WriteEndObject();
            }
            lines.WriteByte((byte)'\n');
        }
        var file = new RotatingFile(PathOf(runtime), runtime.Settings.AnalyticsFileQuotaBytes);
        if (lines.Length > file.QuotaBytes) return WireResults.TooLarge("The analytics batch is larger than the file's quota.");
        file.Append(lines.GetBuffer().AsSpan(0, (int)lines.Length), flushToDisk: true);
        return WireResults.Json("{}"u8.ToArray());
    }

    private static bool IsValid(AnalyticsEventRecord e) =>
        NamePattern().IsMatch(e.Name ?? "")
        && (e.Params is null || (e.Params.Count <= 1 && IsValidMap(e.Params)))
        && (e.UserId is null || e.UserId.Length <= 256)
        && (e.UserProperties is null || IsValidMap(e.UserProperties));

    private static bool IsValidMap(Dictionary<string, string> map) =>
        map.Count <= MaxEntries && map.All(entry => NamePattern().IsMatch(entry.Key) && entry.Value is { Length: <= MaxValueLength });

    private static void WriteMap(Utf8JsonWriter writer, string name, Dictionary<string, string>? map)
    {
        if (map is null || map.Count == 0) return;
        writer.WriteStartObject(name);
        foreach (var (key, value) in map) writer.WriteString(key, value);
        writer.WriteEndObject();
    }
}
