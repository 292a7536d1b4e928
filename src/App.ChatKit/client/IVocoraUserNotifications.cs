namespace TenvoraZuvo.App.Chat.Client;

public interface IVocoraUserNotifications
{
    void Subscribe(Action<VocoraException?>? callback);
    void Unsubscribe(Action<VocoraException?>? callback);
}
