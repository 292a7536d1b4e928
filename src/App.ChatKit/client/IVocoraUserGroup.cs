namespace TenvoraZuvo.App.Chat.Client;

public interface IVocoraUserGroup
{
    string? GroupId { get; }
    VocoraGroupMemberRole Role { get; }
    VocoraGroupMemberState State { get; }
    long? LastReadMessageId { get; }
    long Created { get; }
}
