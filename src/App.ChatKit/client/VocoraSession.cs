namespace TenvoraZuvo.App.Chat.Client;

/// <summary>A chat session: the token (REST header and MQTT password), the MQTT client id and the service's clock.</summary>
public readonly record struct VocoraSession(string Token, string SubscriberId, long ServerTimestamp)
{
    public static VocoraSession Empty(long now) => new("", "", now);
}
