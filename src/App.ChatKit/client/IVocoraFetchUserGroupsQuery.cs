namespace TenvoraZuvo.App.Chat.Client;

public interface IVocoraFetchUserGroupsQuery
{
    bool HasNext { get; }
    void Next(Action<List<IVocoraUserGroup>?, VocoraException?>? callback);
}
