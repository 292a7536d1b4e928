namespace TenvoraZuvo.App.Chat.Client;

public interface IVocoraUserListener
{
    Action<VocoraUserUpdateEventData>? OnUserUpdated { get; set; }
}
