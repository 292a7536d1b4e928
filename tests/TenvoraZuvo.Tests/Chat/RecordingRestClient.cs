/*
 * Replaces the kit's REST client in tests: the three verbs funnel into Record, which stores the
 * request and calls back before it returns. Requests keeps the calls in order for later checks.
 * The answer comes from Responder when one is set and from Answer or Error otherwise, so a test
 * sets these before the code under test sends its request.
 */
using TenvoraZuvo.App.Chat.Client;

namespace TenvoraZuvo.Tests.Chat;

/// <summary>A REST client that records each request and answers with <see cref="Answer"/> (or <see cref="Error"/>) at once.</summary>
public sealed class RecordingRestClient : IVocoraRestClient
{
    public sealed record Request(string Verb, string? Host, string? Path, string? Body, Dictionary<string, string> Headers);

    public List<Request> Requests { get; } = new();

    public string Answer { get; set; } = "{}";

    public VocoraException? Error { get; set; }

    /// <summary>Answers per path, before <see cref="Answer"/>.</summary>
    public Func<Request, (string?, VocoraException?)>? Responder { get; set; }

    private void Record(string verb, string? host, string? path, string? json, IEnumerable<KeyValuePair<string, string>>? headers, Action<string?, VocoraException?> callback)
    {
        // The headers are copied, so later changes by the caller do not alter the record. Null
        // headers become an empty dictionary, and a repeated name throws.
        var request = new Request(verb, host, path, json, headers?.ToDictionary(p => p.Key, p => p.Value) ?? new());
        Requests.Add(request);
        // A set Responder decides alone, and Answer and Error are ignored. Without it, a set Error
        // goes out with a null text.
        var (text, error) = Responder?.Invoke(request) ?? (Error is null ? Answer : null, Error);
        callback(text, error);
    }

    public void Post(string? host, string? path, string? json, IEnumerable<KeyValuePair<string, string>>? headers, Action<string?, VocoraException?> callback) =>
        Record("POST", host, path, json, headers, callback);

    public void Delete(string? host, string? path, string? json, IEnumerable<KeyValuePair<string, string>>? headers, Action<string?, VocoraException?> callback) =>
        Record("DELETE", host, path, json, headers, callback);

    public void Get(string? host, string? path, IEnumerable<KeyValuePair<string, string>>? headers, Action<string?, VocoraException?> callback) =>
        Record("GET", host, path, null, headers, callback);
}
