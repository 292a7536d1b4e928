namespace TenvoraZuvo.App.Chat.Client;

public interface IVocoraChatClient
{
    bool IsConnected { get; }
    IVocoraChannelMessageListener Listener { get; }
    IVocoraGroupListener GroupListener { get; }
    IVocoraUserListener UserListener { get; }
    IVocoraGroups Groups { get; }
    IVocoraUsers Users { get; }
    IVocoraUserNotifications UserNotifications { get; }

    void Subscribe(string channelId, Action<VocoraException?>? callback);
    void Unsubscribe(string channelId, Action<VocoraException?>? callback);
    void QueryLatest(string channelId, int count, Action<List<VocoraChannelMessage>?, VocoraException?>? callback);
    void QueryLatest(string channelId, int count, long beforeId, Action<List<VocoraChannelMessage>?, VocoraException?>? callback);
    void PublishMessage(string channelId, string nick, string body, string? locale, Dictionary<string, string>? data,
        bool translate, bool filter, bool persist, Action<VocoraException?>? callback);
    void UpdateMessage(string channelId, long messageId, string nick, string body, string? locale, Dictionary<string, string>? data,
        bool translate, bool filter, bool persist, Action<VocoraException?>? callback);
    void DeleteMessage(string channelId, long messageId, Action<VocoraException?>? callback);
    void Ban(string channelId, string userId, Action<VocoraException?>? callback);
    void Unban(string channelId, string userId, Action<VocoraException?>? callback);
    void Mute(string channelId, string userId, Action<VocoraException?>? callback);
    void Unmute(string channelId, string userId, Action<VocoraException?>? callback);
}
