namespace TenvoraZuvo.App.Chat.Client;

public interface IVocoraGroups
{
    void FetchGroup(string groupId, Action<IVocoraGroup?, VocoraException?>? callback);
    void GetGroupMembers(string groupId, Action<List<IVocoraGroupMember>?, VocoraException?>? callback);
    void PublishMessage(string groupId, string nick, string body, string? locale, Dictionary<string, string>? data,
        bool translate, bool filter, bool persist, Action<VocoraException?>? callback);
    void QueryLatest(string groupId, int count, Action<List<VocoraChannelMessage>?, VocoraException?>? callback);
    void QueryLatest(string groupId, int count, long beforeId, Action<List<VocoraChannelMessage>?, VocoraException?>? callback);
}
