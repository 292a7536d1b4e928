namespace TenvoraZuvo.LocalBackend.Chat;

/// <summary>What a user may do with a room id.</summary>
public enum ChatRoomAccess
{
    /// <summary>A room the user may read, publish to and subscribe to.</summary>
    Allowed,

    /// <summary>A team room of a team the user has not joined (a request or an invitation is not membership).</summary>
    NotAMember,

    /// <summary>No room has this id.</summary>
    NotARoom,
}
