using TenvoraZuvo.LocalBackend.Callables;
using TenvoraZuvo.LocalBackend.Documents;
using TenvoraZuvo.LocalBackend.Show;
using TenvoraZuvo.Wire.Functions;

namespace TenvoraZuvo.LocalBackend.Functions.Standings;

/// <summary>
/// Both leaderboards with their profiles' public fields, kept encoded as the reply of
/// <see cref="StandingsCalls.PlayerStandings"/>. A call answers from the kept reply while no score and no profile
/// changed since it was read and the week is the same; otherwise the first call reads the boards again. One per
/// running back end; safe from any thread.
/// </summary>
public sealed class StandingsBoards(DocumentStore documents)
{
    private sealed record Kept(long ScoreChanges, long ProfileChanges, string Week, EncodedReply Reply);

    private volatile Kept? _kept;

    /// <summary>The boards of the week of <paramref name="now"/>, as the encoded reply.</summary>
    public EncodedReply Reply(DateTimeOffset now)
    {
        // Noted before the read: a commit during it makes the kept copy stale at once, never the other way round.
        long scores = documents.ChangeCount(UserStats.Table);
        long profiles = documents.ChangeCount(ProfileDocuments.Collection);
        string week = UserStats.WeekOf(now);
        if (_kept is { } kept && kept.ScoreChanges == scores && kept.ProfileChanges == profiles && kept.Week == week) return kept.Reply;
        var reply = new EncodedReply(new StandingsCalls.PlayerStandingsReply(
            Rows(Leaderboards.Weekly(documents, now)),
            Rows(Leaderboards.AllTime(documents))).ToWire());
        _kept = new Kept(scores, profiles, week, reply);
        return reply;
    }

    private static List<StandingsCalls.BoardRow> Rows(List<Leaderboards.Entry> board) =>
        board.Select(entry => new StandingsCalls.BoardRow(entry.UserId, Leaderboards.Capped(entry.Score), entry.Avatar, entry.DisplayNick)).ToList();
}
