namespace TenvoraZuvo.App.Chat.Client;

public interface IVocoraGroupRepository
{
    List<VocoraGroupModel> Groups { get; }

    Dictionary<string, IVocoraUserGroup> GroupInvites { get; }

    void UpdateGroup(string groupId, Action<VocoraException?>? cb);

    void RemoveGroup(string groupId, Action<VocoraException?>? cb);

    Action<VocoraGroupModel>? OnGroupAdded { get; set; }

    Action<VocoraGroupModel>? OnGroupUpdated { get; set; }

    Action<VocoraGroupModel>? OnGroupRemoved { get; set; }

    Action<VocoraGroupModel>? OnGroupMembersUpdated { get; set; }
}
