/*
 * Switches user notifications on with a POST and off with a DELETE on one path; a false Gate ends
 * the call without using the callback.
 */
namespace TenvoraZuvo.App.Chat.Client;

public sealed class VocoraUserNotifications(string host) : VocoraRestResource(host), IVocoraUserNotifications
{
    public void Subscribe(Action<VocoraException?>? callback)
    {
        if (!Gate()) return;
        Auth!.Post(Host, VocoraConfig.API_PATH_USER_NOTIFICATIONS, "", Done(callback));
    }

    public void Unsubscribe(Action<VocoraException?>? callback)
    {
        if (!Gate()) return;
        Auth!.Delete(Host, VocoraConfig.API_PATH_USER_NOTIFICATIONS, "", Done(callback));
    }
}
