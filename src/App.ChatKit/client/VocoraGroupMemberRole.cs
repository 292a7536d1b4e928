namespace TenvoraZuvo.App.Chat.Client;

public enum VocoraGroupMemberRole
{
    Moderator = 0,
    Member = 1,
    Unknown = 2,
}
