using TenvoraZuvo.LocalBackend.Documents;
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
    /// Gives every stored profile that holds a joined team under an empty "defaultTeam" its longest-held joined team;
    /// run at start. Answers how many profiles changed.
    /// </summary>
    public static int MendStored(DocumentStore documents)
    {
        int mended = 0;
        var empty = documents.Query(new QueryRequest(UserProfileDocument.Collection,
            [new QueryFilter(UserProfileDocument.DefaultTeam, QueryOperators.EqualTo, "")]));
        foreach (var record in empty)
        {
            if (TeamDocuments.JoinedTeamsOf(record.Data) == 0) continue;
            bool changed = documents.RunTransaction(transaction =>
            {
                var profile = transaction.Get(record.Path);
                if (profile?.GetValueOrDefault(UserProfileDocument.DefaultTeam) is not "") return false;
                if (profile.GetValueOrDefault(UserProfileDocument.Teams) is not Dictionary<string, object?> teams) return false;
                string oldest = Oldest(transaction, DocumentPath.IdOf(record.Path), teams);
                if (oldest.Length == 0) return false;
                transaction.Merge(record.Path, new Dictionary<string, object?> { [UserProfileDocument.DefaultTeam] = oldest });
                return true;
            });
            if (changed) mended++;
        }
        return mended;
    }
}
