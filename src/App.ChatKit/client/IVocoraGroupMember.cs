namespace TenvoraZuvo.App.Chat.Client;

public interface IVocoraGroupMember
{
    string? UserId { get; }
    string? GroupId { get; }
    VocoraGroupMemberState State { get; }
    VocoraGroupMemberRole Role { get; }
}
