namespace TenvoraZuvo.App.Chat.Client;

public interface IVocoraModerationClient
{
    void SanitizeText(List<string>? texts, Action<List<string>?, VocoraException?>? callback);

    void ReportMessage(string channelId, string message, string messageId, IVocoraLanguageCode? language, string userId,
        string offense, string? description, Action<string?, VocoraException?>? callback);
}
