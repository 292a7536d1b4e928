using System.Security.Cryptography;
using System.Text;
using TenvoraZuvo.LocalBackend.Documents;
using TenvoraZuvo.LocalBackend.Names;
using TenvoraZuvo.LocalBackend.Show;
using TenvoraZuvo.LocalBackend.Storage;
using TenvoraZuvo.Wire;
using TenvoraZuvo.Wire.Documents;

namespace TenvoraZuvo.LocalBackend.Functions.Teams;

/// <summary>
/// The stored team records as the team functions read and write them:
/// "teams/{team id}" → {"displayName", "ownerId", "createdAt", "members": user id → {"role", "since"}} holding every
/// relation (pending ones included), and "teamNames/{SHA-256 of the name's <see cref="NameKey"/>}" → {"teamId"} so
/// that a name belongs to one team with all that look like it (any letter case, look-alike letters, invisible
/// characters). Clients never read either collection; the functions answer for them.
/// </summary>
public static class TeamDocuments
{
    public const string Collection = "teams";
    public const string NameCollection = "teamNames";

    public const string DisplayName = "displayName";
    public const string OwnerId = "ownerId";
    public const string CreatedAt = "createdAt";
    public const string Members = "members";
    public const string Role = "role";
    public const string Since = "since";
    public const string TeamId = "teamId";

    public const string Owner = "OWNER";
    public const string Admin = "ADMIN";
    public const string Member = "MEMBER";
    public const string Requested = "REQUESTED";
    public const string Invited = "INVITED";
    public const string None = "NONE";

    private const int IdLength = 20;
    private const string IdAlphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";

    public static string PathOf(string teamId) => DocumentPath.Join(Collection, teamId);

    public static string NamePathOf(string name) =>
        DocumentPath.Join(NameCollection, Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(NameKey.Of(name)))));

    /// <summary>A new team id: letters and digits only, so it is also safe as a chat channel id and a URL path segment.</summary>
    public static string NewId() => RandomNumberGenerator.GetString(IdAlphabet, IdLength);

    public static bool IsJoined(string? role) => role is Owner or Admin or Member;

    /// <summary>The team's relations: user id → (role name, since), in no particular order.</summary>
    public static Dictionary<string, (string Role, Timestamp Since)> RelationsOf(Dictionary<string, object?> team)
    {
        var relations = new Dictionary<string, (string, Timestamp)>(StringComparer.Ordinal);
        if (team.GetValueOrDefault(Members) is not Dictionary<string, object?> members) return relations;
        foreach (var (userId, value) in members)
            if (value is Dictionary<string, object?> entry && entry.GetValueOrDefault(Role) is string role)
                relations[userId] = (role, entry.GetValueOrDefault(Since) is Timestamp since ? since : Timestamp.Epoch);
        return relations;
    }

    /// <summary>The role of <paramref name="userId"/> in the team, or "NONE".</summary>
    public static string RoleOf(Dictionary<string, object?> team, string userId) =>
        team.GetValueOrDefault(Members) is Dictionary<string, object?> members
        && members.GetValueOrDefault(userId) is Dictionary<string, object?> entry
        && entry.GetValueOrDefault(Role) is string role
            ? role
            : None;

    public static long JoinedCount(Dictionary<string, object?> team) => RelationsOf(team).Values.LongCount(r => IsJoined(r.Role));

    public static long RequestCount(Dictionary<string, object?> team) => RelationsOf(team).Values.LongCount(r => r.Role == Requested);

    /// <summary>The teams of the user's profile joined as owner, admin or member.</summary>
    public static long JoinedTeamsOf(Dictionary<string, object?>? profile) =>
        profile?.GetValueOrDefault(UserProfileDocument.Teams) is Dictionary<string, object?> teams
            ? teams.Values.LongCount(role => IsJoined(role as string))
            : 0;

    /// <summary>The pending requests and invitations of the user's profile.</summary>
    public static long PendingTeamsOf(Dictionary<string, object?>? profile) =>
        profile?.GetValueOrDefault(UserProfileDocument.Teams) is Dictionary<string, object?> teams
            ? teams.Values.LongCount(role => role as string is Requested or Invited)
            : 0;

    public static long PendingCount(Dictionary<string, object?> team) => RelationsOf(team).Values.LongCount(r => r.Role is Requested or Invited);

    /// <summary>
    /// Sets (or with a null <paramref name="role"/> removes) one relation in the team record and in the user's profile,
    /// and writes the profile's four team keys together. The counts are computed from the map, so they cannot drift;
    /// "defaultTeam" follows <see cref="DefaultTeams.After"/>. A user who leaves the team's joined roles plays the
    /// active show, while it has not begun, as an individual.
    /// </summary>
    public static void WriteRelation(DocumentTransaction transaction, string teamId, Dictionary<string, object?>? team, string userId, string? role)
    {
        if (team is not null)
        {
            var members = team.GetValueOrDefault(Members) is Dictionary<string, object?> current
                ? new Dictionary<string, object?>(current, StringComparer.Ordinal)
                : new Dictionary<string, object?>(StringComparer.Ordinal);
            if (role is null) members.Remove(userId);
            else members[userId] = new Dictionary<string, object?> { [Role] = role, [Since] = transaction.CommitTime };
            team[Members] = members;
            transaction.Set(PathOf(teamId), team);
        }
        WriteProfileRelation(transaction, userId, teamId, role);
    }

    /// <summary>The profile side of <see cref="WriteRelation"/>.</summary>
    public static void WriteProfileRelation(DocumentTransaction transaction, string userId, string teamId, string? role)
    {
        string path = UserProfileDocument.PathOf(userId);
        var profile = transaction.Get(path);
        var teams = profile?.GetValueOrDefault(UserProfileDocument.Teams) is Dictionary<string, object?> current
            ? new Dictionary<string, object?>(current, StringComparer.Ordinal)
            : new Dictionary<string, object?>(StringComparer.Ordinal);
        if (role is null) teams.Remove(teamId);
        else teams[teamId] = role;
        string defaultTeam = DefaultTeams.After(transaction, userId, teams,
            profile?.GetValueOrDefault(UserProfileDocument.DefaultTeam) as string ?? "", teamId, role);
        if (!IsJoined(role)) LeaveTeamOfComingShow(transaction, userId, teamId);
        transaction.Merge(path, new Dictionary<string, object?>
        {
            [UserProfileDocument.Teams] = teams,
            [UserProfileDocument.TeamInvites] = teams.Values.LongCount(r => r as string == Invited),
            [UserProfileDocument.TeamCount] = teams.Values.LongCount(r => IsJoined(r as string)),
            [UserProfileDocument.DefaultTeam] = defaultTeam,
        });
    }

    /// <summary>
    /// Run at start: a player whose record of the active show, while it has not begun, names a team they are not in
    /// (as a back end that kept the team there left it) plays that show as an individual. Answers how many records changed.
    /// </summary>
    public static int MendComingShow(BackendDatabase database, DocumentStore documents)
    {
        var show = ActiveShow.Read(documents);
        if (show.QuizId.Length == 0 || show.State is not (QuizState.SCHEDULED or QuizState.INTRO)) return 0;
        // Found in SQL, so that a start decodes only the records that name a team.
        var named = database.Read(connection =>
        {
            using var command = connection.CreateCommand();
            command.CommandText = "SELECT path, json_extract(data, '$." + ShowPlayers.TeamId + "') FROM documents "
                + "WHERE collection = $collection AND json_type(data, '$." + ShowPlayers.TeamId + "') = 'text' ORDER BY path;";
            command.Parameters.AddWithValue("$collection", ShowPlayers.CollectionOf(show.QuizId));
            var rows = new List<(string Path, string TeamId)>();
            using var reader = command.ExecuteReader();
            while (reader.Read()) rows.Add((reader.GetString(0), reader.GetString(1)));
            return rows;
        });
        int mended = 0;
        foreach (var (path, teamId) in named)
        {
            string userId = DocumentPath.IdOf(path);
            if (documents.RunTransaction(transaction =>
                !ProfileDocuments.IsTeamMember(transaction.Get(ProfileDocuments.PathOf(userId)), teamId) && LeaveTeamOfComingShow(transaction, userId, teamId)))
                mended++;
        }
        return mended;
    }

    // A player who is no longer in the team (it was deleted, they left or were removed) plays the show they joined for
    // it as an individual while that show has not begun: their record loses the team id, which the status answers with.
    private static bool LeaveTeamOfComingShow(DocumentTransaction transaction, string userId, string teamId)
    {
        var show = ActiveShow.Read(transaction);
        if (show.QuizId.Length == 0 || show.State is not (QuizState.SCHEDULED or QuizState.INTRO)) return false;
        string path = ShowPlayers.PathOf(show.QuizId, userId);
        var player = transaction.Get(path);
        if (player?.GetValueOrDefault(ShowPlayers.TeamId) as string != teamId) return false;
        var alone = new Dictionary<string, object?>(player);
        alone.Remove(ShowPlayers.TeamId);
        transaction.Set(path, alone);
        return true;
    }
}
