namespace TenvoraZuvo.App.Chat.Client;

public interface IVocoraUsers
{
    void GetUser(string userId, Action<IVocoraUser?, VocoraException?>? callback);
    void Subscribe(string userId, Action<VocoraException?>? callback);
    void Unsubscribe(string userId, Action<VocoraException?>? callback);
    IVocoraFetchUserGroupsQuery BuildFetchUserGroupsQuery(string userId);
    void UpdateGroup(string userId, string groupId, VocoraGroupMemberState? state, long? lastReadMessageId, Action<VocoraException?>? callback);
    void RemoveGroup(string userId, string groupId, Action<VocoraException?>? callback);
}
