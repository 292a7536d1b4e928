using System.Text.Json;
using System.Text.RegularExpressions;
using TenvoraZuvo.LocalBackend.Auth;
using TenvoraZuvo.LocalBackend.Http;
using TenvoraZuvo.LocalBackend.Kernel;
using TenvoraZuvo.LocalBackend.Storage;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.LocalBackend.Analytics;

/// <summary>
/// <c>POST /analytics/events</c> (bearer): appends each event as one JSON line to the day's file in "analytics/" in the
/// data folder (private; past the caps of <see cref="AnalyticsEvents"/> a batch is refused with 429 and the events
/// stored stay), with the caller from the token. A batch with one malformed event is refused whole, so nothing malformed is kept.
/// </summary>
public static partial class AnalyticsRoutes
{
    /// <summary>The analytics folder in the data folder.</summary>
    public const string FolderName = "analytics";

    /// <summary>The name of the day's file: "events-{yyyy-MM-dd}.jsonl".</summary>
    public const string FileName = "events";
    private const int MaxValueLength = 100;
    private const int MaxEntries = 25;

    [GeneratedRegex("^[A-Za-z][A-Za-z0-9_]{0,39}$", RegexOptions.CultureInvariant)]
    private static partial Regex NamePattern();

    public static void Map(IEndpointRouteBuilder routes) => routes.MapPost(WireRoutes.AnalyticsEvents, Append).RequireIdToken();

    /// <summary>The file the events of this back end are appended to on <paramref name="day"/>.</summary>
    public static string PathOf(BackendRuntime runtime, DateOnly day) =>
        DayCappedFolder.PathOf(Path.Combine(runtime.DataDirectory, FolderName), FileName, day);

    /// <summary>The file the events of this back end are appended to today, by the server's clock.</summary>
    public static string PathOf(BackendRuntime runtime) => PathOf(runtime, DayOf(runtime));

    private static DateOnly DayOf(BackendRuntime runtime) => DateOnly.FromDateTime(runtime.Clock.GetUtcNow().UtcDateTime);

    private static async Task<IResult> Append(HttpContext context, BackendRuntime runtime, AnalyticsEvents store)
    {
        var body = await RequestBodies.ReadAsync(context.Request, BodyCaps.AnalyticsEvents, context.RequestAborted);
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
        var now = runtime.Clock.GetUtcNow();
        long received = now.ToUnixTimeMilliseconds();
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
        if (!store.Files.TryAppend(FileName, DateOnly.FromDateTime(now.UtcDateTime), lines.GetBuffer().AsSpan(0, (int)lines.Length), flushToDisk: true))
            return WireResults.Error(BackendErrorCode.ResourceExhausted, "The analytics store is full for today.");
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
