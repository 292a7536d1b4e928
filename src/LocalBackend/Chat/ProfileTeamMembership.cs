using TenvoraZuvo.LocalBackend.Documents;
using TenvoraZuvo.LocalBackend.Functions;
using TenvoraZuvo.LocalBackend.Functions.Teams;

namespace TenvoraZuvo.LocalBackend.Chat;

/// <summary>
/// Team membership from the team records ("teams/{id}", written by the team functions): a joined member (owner, admin
/// or member) has the room; a team without a record is no room. Changes are followed on the profile, whose team
/// table the team functions write in the same transaction as the record.
/// </summary>
public sealed class ProfileTeamMembership(BackendRuntime runtime) : ITeamMembership
{
    public const string TeamsCollection = TeamDocuments.Collection;

    public ChatRoomAccess AccessOf(string userId, string teamId)
    {
        var team = runtime.Documents.Get(TeamDocuments.PathOf(teamId)).Data;
        if (team is null) return ChatRoomAccess.NotARoom;
        return TeamDocuments.IsJoined(TeamDocuments.RoleOf(team, userId)) ? ChatRoomAccess.Allowed : ChatRoomAccess.NotAMember;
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
