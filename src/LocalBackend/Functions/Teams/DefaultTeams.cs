using TenvoraZuvo.LocalBackend.Documents;
using TenvoraZuvo.LocalBackend.Storage;
using TenvoraZuvo.Wire;
using TenvoraZuvo.Wire.Documents;

namespace TenvoraZuvo.LocalBackend.Functions.Teams;

/// <summary>
/// The profile's "defaultTeam", the team a player plays the shows for, which only the back end fills: a player who
/// has a joined team always has a joined default. A player without one gets the first team they create or join; when
/// the default is left, deleted or taken away, the default moves to the joined team the player has been in longest
/// (the oldest "since" of the player in the teams' member maps, then the team id), or "" when none is left.
/// </summary>
public static class DefaultTeams
{
    /// <summary>
    /// The default after the user's relation to <paramref name="teamId"/> became <paramref name="role"/> (null: gone),
    /// with <paramref name="teams"/> the profile's team table already changed and <paramref name="current"/> the stored default.
    /// </summary>
    public static string After(DocumentTransaction transaction, string userId, Dictionary<string, object?> teams, string current, string teamId, string? role)
    {
        if (current.Length > 0 && TeamDocuments.IsJoined(teams.GetValueOrDefault(current) as string)) return current;
        if (current.Length == 0 && TeamDocuments.IsJoined(role)) return teamId;
        return Oldest(transaction, userId, teams);
    }

    /// <summary>The joined team of the table the user has been in longest, "" when there is none.</summary>
    public static string Oldest(DocumentTransaction transaction, string userId, Dictionary<string, object?> teams)
    {
        string best = "";
        var bestSince = Timestamp.Epoch;
        foreach (var (teamId, role) in teams)
        {
            if (!TeamDocuments.IsJoined(role as string)) continue;
            // A table entry whose team record is gone names no team to play for.
            if (transaction.Get(TeamDocuments.PathOf(teamId)) is not { } team) continue;
            var since = TeamDocuments.RelationsOf(team).TryGetValue(userId, out var relation) ? relation.Since : Timestamp.Epoch;
            int order = best.Length == 0 ? -1 : since.CompareTo(bestSince);
            if (order < 0 || (order == 0 && string.CompareOrdinal(teamId, best) < 0)) (best, bestSince) = (teamId, since);
        }
        return best;
    }

    /// <summary>
    /// Run at start: gives every stored profile the default the rule asks for where it does not hold it. A profile
    /// without the "defaultTeam" key, with an empty one while it has a joined team, or with one naming a team it has
    /// not joined gets its longest-held joined team (<see cref="Oldest"/>), or "" when it has none. Answers how many
    /// profiles changed.
    /// </summary>
    public static int MendStored(BackendDatabase database, DocumentStore documents)
    {
        int mended = 0;
        foreach (var path in ProfilesToMend(database))
        {
            bool changed = documents.RunTransaction(transaction =>
            {
                var profile = transaction.Get(path);
                if (profile is null) return false;
                var teams = profile.GetValueOrDefault(UserProfileDocument.Teams) as Dictionary<string, object?> ?? [];
                string? current = profile.GetValueOrDefault(UserProfileDocument.DefaultTeam) as string;
                if (current is { Length: > 0 } && TeamDocuments.IsJoined(teams.GetValueOrDefault(current) as string)) return false;
                string oldest = Oldest(transaction, DocumentPath.IdOf(path), teams);
                if (current == oldest) return false;
                transaction.Merge(path, new Dictionary<string, object?> { [UserProfileDocument.DefaultTeam] = oldest });
                return true;
            });
            if (changed) mended++;
        }
        return mended;
    }

    // The profiles whose default may break the rule, found in SQL so that a start does not decode every profile: the
    // key missing or not a text, or not naming a joined team while it is not empty or the profile has a joined team.
    private static List<string> ProfilesToMend(BackendDatabase database) => database.Read(connection =>
    {
        using var command = connection.CreateCommand();
        command.CommandText = """
            SELECT path FROM documents WHERE collection = $collection AND (
                json_type(data, '$.defaultTeam') IS NOT 'text'
                OR (NOT EXISTS (SELECT 1 FROM json_each(data, '$.teams') AS t
                        WHERE t.key = json_extract(data, '$.defaultTeam') AND t.value IN ($owner, $admin, $member))
                    AND (json_extract(data, '$.defaultTeam') <> ''
                        OR EXISTS (SELECT 1 FROM json_each(data, '$.teams') AS t WHERE t.value IN ($owner, $admin, $member)))))
            ORDER BY path;
            """;
        command.Parameters.AddWithValue("$collection", UserProfileDocument.Collection);
        command.Parameters.AddWithValue("$owner", TeamDocuments.Owner);
        command.Parameters.AddWithValue("$admin", TeamDocuments.Admin);
        command.Parameters.AddWithValue("$member", TeamDocuments.Member);
        var paths = new List<string>();
        using var reader = command.ExecuteReader();
        while (reader.Read()) paths.Add(reader.GetString(0));
        return paths;
    });
}
