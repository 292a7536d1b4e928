namespace TenvoraZuvo.App.Chat.Client;

public enum VocoraGroupMemberState
{
    Pending = 0,
    Joined = 1,
    Unknown = 2,
}
