/*
 * Reads one user's membership in one group, with the role and state turned from text into enum
 * values. The JSON constructor only picks out the four texts; the other one does the parsing.
 */
using System.Text.Json.Nodes;

namespace TenvoraZuvo.App.Chat.Client;

public sealed class VocoraJsonGroupMember : IVocoraGroupMember
{
    /// <exception cref="VocoraException">"invalid_member_state" or "invalid_member_role" when either key is missing.</exception>
    public VocoraJsonGroupMember(JsonObject json)
        : this(VocoraJsonReader.Text(json, "user_id"), VocoraJsonReader.Text(json, "group_id"),
            VocoraJsonReader.Text(json, "role"), VocoraJsonReader.Text(json, "state"))
    {
    }

    public VocoraJsonGroupMember(string? userId, string? groupId, string? role, string? state)
    {
        UserId = userId;
        GroupId = groupId;
        // State is parsed first, so when both are missing the state's exception is the one thrown.
        State = VocoraUtils.ParseState(state);
        Role = VocoraUtils.ParseRole(role);
    }

    public string? UserId { get; }
    public string? GroupId { get; }
    public VocoraGroupMemberState State { get; }
    public VocoraGroupMemberRole Role { get; }
}
