namespace TenvoraZuvo.App.Chat.Client;

/// <summary>REST with the session header; a 401 renews the session once and resends the same request once.</summary>
public interface IVocoraAuthRestClient
{
    void Open(VocoraSessionRepository? sessionRepository, Action<VocoraException?> callback);

    void Close();

    void FetchSessionToken(Action<VocoraException?> callback);

    void Post(string? host, string? path, string? json, Action<string?, VocoraException?> callback);

    void Delete(string? host, string? path, string? json, Action<string?, VocoraException?> callback);

    void Get(string? host, string? path, Action<string?, VocoraException?> callback);
}
