/*
 * Reads one of a user's group memberships from a JSON object, including how far the user has read.
 * A missing role or state stops construction, while other missing keys are let through.
 */
using System.Text.Json.Nodes;

namespace TenvoraZuvo.App.Chat.Client;

public sealed class VocoraJsonUserGroup : IVocoraUserGroup
{
    /// <exception cref="VocoraException">"invalid_member_state" or "invalid_member_role" when either key is missing.</exception>
    public VocoraJsonUserGroup(JsonObject json)
    {
        GroupId = VocoraJsonReader.Text(json, "group_id");
        State = VocoraUtils.ParseState(VocoraJsonReader.Text(json, "state"));
        Role = VocoraUtils.ParseRole(VocoraJsonReader.Text(json, "role"));
        // Stays null when the key is missing, which keeps "not given" apart from an id of 0.
        if (json.ContainsKey("last_read_message_id")) LastReadMessageId = VocoraJsonReader.Number(json, "last_read_message_id");
        Created = VocoraJsonReader.Number(json, "created");
    }

    public string? GroupId { get; }
    public VocoraGroupMemberRole Role { get; }
    public VocoraGroupMemberState State { get; }
    public long? LastReadMessageId { get; }
    public long Created { get; }
}
