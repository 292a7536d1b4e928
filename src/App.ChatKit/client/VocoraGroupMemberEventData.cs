namespace TenvoraZuvo.App.Chat.Client;

public sealed class VocoraGroupMemberEventData
{
    public string? GroupId { get; set; }
    public string? MemberId { get; set; }
    public VocoraGroupMemberState State { get; set; } = VocoraGroupMemberState.Unknown;
    public VocoraGroupMemberRole Role { get; set; } = VocoraGroupMemberRole.Unknown;
}
