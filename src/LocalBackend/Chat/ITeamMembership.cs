namespace TenvoraZuvo.LocalBackend.Chat;

/// <summary>Who is a joined member of a team, hence of its room. The teams feature owns the answer.</summary>
public interface ITeamMembership
{
    /// <summary>The user's access to the team room <paramref name="teamId"/> (never called for the global room).</summary>
    ChatRoomAccess AccessOf(string userId, string teamId);

    /// <summary>
    /// Follows the user's memberships: <paramref name="changed"/> gets, after every change, a test of whether the user
    /// is still a joined member of a team. It runs on the writer's thread: it must be quick. Dispose to stop.
    /// </summary>
    IDisposable Follow(string userId, Action<Func<string, bool>> changed);
}
