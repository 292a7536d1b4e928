namespace TenvoraZuvo.App.Chat.Client;

/// <summary>Plain JSON REST: exactly one of text and error reaches the callback, on the main thread.</summary>
public interface IVocoraRestClient
{
    void Post(string? host, string? path, string? json, IEnumerable<KeyValuePair<string, string>>? headers, Action<string?, VocoraException?> callback);

    void Delete(string? host, string? path, string? json, IEnumerable<KeyValuePair<string, string>>? headers, Action<string?, VocoraException?> callback);

    void Get(string? host, string? path, IEnumerable<KeyValuePair<string, string>>? headers, Action<string?, VocoraException?> callback);
}
