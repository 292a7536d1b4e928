using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Http.Features;
using System.Text.Json;
using System.Text.RegularExpressions;
using TenvoraZuvo.LocalBackend.Auth;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.LocalBackend.LogCollector;

/// <summary>
/// The log collector's form input, <c>POST /inputs/{customer token}/tag/{source tag}</c>: each accepted line is appended
/// as one JSON line to "logs/{user id}.jsonl" in the data folder, the user taken from the "{uid} " prefix that every
/// forwarded line starts with ("anonymous" before sign-in). The path holds the token, so neither the path nor the token
/// is ever written to a log here.
/// </summary>
public static partial class LogCollectorRoutes
{
    public const string AnonymousFile = "anonymous";
    private const int MaxBodyBytes = 64 * 1024;

    private static readonly object WriteLock = new();

    [GeneratedRegex("^[A-Za-z0-9_.-]{1,64}$", RegexOptions.CultureInvariant)]
    private static partial Regex TagPattern();

    public static void Map(IEndpointRouteBuilder routes) => routes.MapPost(WireRoutes.LogInputs + "/{customerToken}/tag/{tag}", Input);

    /// <summary>The file the lines of <paramref name="userId"/> go to.</summary>
    public static string PathOf(BackendRuntime runtime, string? userId) =>
        Path.Combine(runtime.DataDirectory, "logs", (UserIds.IsValid(userId) ? userId : AnonymousFile) + ".jsonl");

    private static async Task<IResult> Input(HttpContext context, BackendRuntime runtime, LogCollectorSettings settings, string customerToken, string tag)
    {
        if (!FixedTimeEquals(customerToken, settings.CustomerToken)) return Results.StatusCode(StatusCodes.Status403Forbidden);
        if (!TagPattern().IsMatch(tag)) return Results.StatusCode(StatusCodes.Status400BadRequest);
        if (!context.Request.HasFormContentType || context.Request.ContentLength > MaxBodyBytes)
            return Results.StatusCode(StatusCodes.Status400BadRequest);
        IFormCollection form;
        try
        {
            form = await context.Request.ReadFormAsync(new FormOptions { ValueLengthLimit = MaxBodyBytes, ValueCountLimit = 32 }, context.RequestAborted);
        }
        catch (Exception e) when (e is InvalidDataException or BadHttpRequestException or IOException)
        {
            return Results.StatusCode(StatusCodes.Status400BadRequest);
        }
        string message = form["Message"].ToString();
        string? userId = UserOf(message);
        using var line = new MemoryStream();
        using (var writer = new Utf8JsonWriter(line))
        {
            writer.WriteStartObject();
            writer.WriteNumber("receivedSeconds", runtime.Clock.GetUtcNow().ToUnixTimeSeconds());
            writer.WriteString("tag", tag);
            foreach (var field in form)
                writer.WriteString(field.Key, field.Value.ToString());
            writer.WriteEndObject();
        }
        line.WriteByte((byte)'\n');
        var path = PathOf(runtime, userId);
        lock (WriteLock)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            using var file = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read);
            line.WriteTo(file);
        }
        return Results.Json(new Dictionary<string, string> { ["response"] = "ok" });
    }

    // "{uid} text": the id between the braces, when it is a valid user id.
    private static string? UserOf(string message)
    {
        if (!message.StartsWith('{')) return null;
        int end = message.IndexOf('}');
        if (end < 1) return null;
        var id = message[1..end];
        return UserIds.IsValid(id) ? id : null;
    }

    private static bool FixedTimeEquals(string a, string b)
    {
        var left = Encoding.UTF8.GetBytes(a);
        var right = Encoding.UTF8.GetBytes(b);
        return left.Length == right.Length && CryptographicOperations.FixedTimeEquals(left, right);
    }
}
