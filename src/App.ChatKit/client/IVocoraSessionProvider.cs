namespace TenvoraZuvo.App.Chat.Client;

public interface IVocoraSessionProvider
{
    void FetchToken(string userId, string locale, Action<VocoraSession, VocoraException?> callback);
}
