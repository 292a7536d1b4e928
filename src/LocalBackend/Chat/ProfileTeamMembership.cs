using TenvoraZuvo.LocalBackend.Documents;
using TenvoraZuvo.LocalBackend.Kernel;

namespace TenvoraZuvo.LocalBackend.Chat;

/// <summary>
/// Team membership from what the back end records today: the profile's "teams" table (team id to role). A team the
/// user's profile does not list is proven to exist only by a "teams/{id}" document; any other id is no room.
/// </summary>
public sealed class ProfileTeamMembership(BackendRuntime runtime) : ITeamMembership
{
    public const string TeamsCollection = "teams";

    public ChatRoomAccess AccessOf(string userId, string teamId)
    {
        var profile = runtime.Documents.Get(ProfileDocuments.PathOf(userId)).Data;
        if (ProfileDocuments.IsTeamMember(profile, teamId)) return ChatRoomAccess.Allowed;
        if (profile?.GetValueOrDefault(ProfileDocuments.Teams) is Dictionary<string, object?> teams && teams.ContainsKey(teamId))
            return ChatRoomAccess.NotAMember;
        return runtime.Documents.Get(TeamsCollection + "/" + teamId).Exists ? ChatRoomAccess.NotAMember : ChatRoomAccess.NotARoom;
    }

    public IDisposable Follow(string userId, Action<Func<string, bool>> changed) =>
        runtime.Documents.Observe(ProfileDocuments.PathOf(userId), new ProfileObserver(changed));

    private sealed class ProfileObserver(Action<Func<string, bool>> changed) : IDocumentObserver
    {
        private bool _first = true;

        public bool OnSnapshot(StoredDocument snapshot)
        {
            if (_first)
            {
                _first = false;
                return true;
            }
            var data = snapshot.Data;
            changed(teamId => ProfileDocuments.IsTeamMember(data, teamId));
            return true;
        }
    }
}
