namespace TenvoraZuvo.App.Chat.Client;

public interface IVocoraGroupListener
{
    Action<VocoraGroupUpdateEventData>? OnGroupUpdated { get; set; }

    Action<VocoraGroupMemberEventData>? OnGroupMemberAdded { get; set; }

    Action<VocoraGroupMemberEventData>? OnGroupMemberRemoved { get; set; }

    Action<VocoraGroupMemberEventData>? OnGroupMemberUpdated { get; set; }
}
