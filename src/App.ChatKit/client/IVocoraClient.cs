namespace TenvoraZuvo.App.Chat.Client;

/// <summary>The chat kit: one session for one user, every result reported from inside <see cref="Update"/>.</summary>
public interface IVocoraClient
{
    IVocoraChatClient Chat { get; }
    IVocoraIngestionClient Ingestion { get; }
    IVocoraModerationClient Moderation { get; }
    VocoraClientState State { get; }
    string Version { get; }

    void Open(string userId, IVocoraLanguageCode language, VocoraServices services, Action<VocoraException?>? callback);

    void Close(Action<VocoraException?>? callback);

    void Update();
}
