using Microsoft.Data.Sqlite;

namespace TenvoraZuvo.LocalBackend.WebSite;

// The limits that count across targets: the phones one asker sends codes to, and the codes one phone receives.
public sealed partial class VerificationCodes
{
    /// <summary>
    /// How long past the time it was told a waiting asker's place is kept for it; an asker that has not come back by
    /// then leaves the line, so one that never returns holds no place for long.
    /// </summary>
    public const int HoldSeconds = 300;

    private static void Prune(SqliteConnection connection, SqliteTransaction transaction, long now)
    {
        AccountStore.Execute(connection, transaction, "DELETE FROM web_code_sends WHERE sent_seconds <= $old;", ("$old", now - Hour));
        AccountStore.Execute(connection, transaction, "DELETE FROM web_codes WHERE expires_seconds <= $now OR used = 1;", ("$now", now));
        AccountStore.Execute(connection, transaction, "DELETE FROM web_code_texts WHERE sent_seconds <= $old;", ("$old", now - Hour));
        AccountStore.Execute(connection, transaction, "DELETE FROM web_code_waits WHERE ready_seconds <= $old;", ("$old", now - HoldSeconds));
    }

    private static bool StoresFull(SqliteConnection connection, SqliteTransaction transaction) =>
        AccountStore.Scalar(connection, transaction, "SELECT COUNT(*) FROM web_codes;") >= MaxCodes
        || AccountStore.Scalar(connection, transaction, "SELECT COUNT(*) FROM web_code_texts;") >= MaxCodes;

    // The line of every phone together holds at most MaxCodes askers: an asker already in it keeps its place however
    // full it is, and only a newcomer is refused while it is full.
    private static bool WaitersFull(SqliteConnection connection, SqliteTransaction transaction) =>
        AccountStore.Scalar(connection, transaction, "SELECT COUNT(*) FROM web_code_waits;") >= MaxCodes;

    /// <summary>
    /// 0 when <paramref name="asker"/> may take one more address besides <paramref name="address"/> this hour, else the
    /// seconds until enough of its others are done: an address it had a code sent to counts an hour from that code, one
    /// it waits for until its place there lapses.
    /// </summary>
    private long OtherAddressesWait(SqliteConnection connection, SqliteTransaction transaction, string asker, string address, long now)
    {
        var doneAt = new Dictionary<string, long>(StringComparer.Ordinal);
        foreach (var (other, seconds) in Pairs(connection, transaction,
            "SELECT address, MAX(sent_seconds) FROM web_code_texts WHERE asker = $k AND address <> $a GROUP BY address;", asker, address))
            doneAt[other] = seconds + Hour;
        foreach (var (other, ready) in Pairs(connection, transaction,
            "SELECT address, ready_seconds FROM web_code_waits WHERE asker = $k AND address <> $a;", asker, address))
            doneAt[other] = Math.Max(doneAt.GetValueOrDefault(other), ready + HoldSeconds);
        int over = doneAt.Count - _settings.CodePhonesPerHour;
        if (over < 0) return 0;
        return doneAt.Values.Order().ElementAt(over) - now;
    }

    /// <summary>
    /// Null when <paramref name="address"/> has a place for a code of <paramref name="asker"/> now, else the refusal
    /// naming the seconds until the place that is its turn comes free. The address takes the configured codes in any
    /// window. While its window is full, the places that come free go in turn to the askers waiting without a code in
    /// the window: first those that had no code to it within the hour, in the order of their first ask, then the
    /// others, the one whose last code is oldest first. An asker that still has a code in the window comes after all
    /// of them. Every waiting asker is remembered with its first ask and the time it is told, so nobody who asks later
    /// moves ahead of it and it finds its place kept when it comes back then (for <see cref="HoldSeconds"/>): the wait
    /// it is told is the line ahead of it, however long that is.
    /// </summary>
    private CodeIssueOutcome? PhonePlace(SqliteConnection connection, SqliteTransaction transaction, string address, string asker, long now)
    {
        int capacity = _settings.PhoneCodesPerWindow, window = _settings.PhoneCodeWindowSeconds;
        var inWindow = new List<long>();
        var hasCodeInWindow = new HashSet<string>(StringComparer.Ordinal);
        var lastCode = new Dictionary<string, long>(StringComparer.Ordinal);
        using (var read = AccountStore.Command(connection, transaction,
            "SELECT asker, sent_seconds FROM web_code_texts WHERE address = $a ORDER BY sent_seconds;", ("$a", address)))
        using (var reader = read.ExecuteReader())
            while (reader.Read())
            {
                string who = reader.GetString(0);
                long sent = reader.GetInt64(1);
                lastCode[who] = sent;
                if (sent <= now - window) continue;
                inWindow.Add(sent);
                hasCodeInWindow.Add(who);
            }
        // A waiting asker keeps the last code it had when it began to wait, so its turn does not move ahead when that
        // code is forgotten after the hour.
        var waiting = new Dictionary<string, (long Since, long? Last)>(StringComparer.Ordinal);
        (long Since, long? Last)? mine = null;
        using (var read = AccountStore.Command(connection, transaction,
            "SELECT asker, since_seconds, last_code_seconds FROM web_code_waits WHERE address = $a;", ("$a", address)))
        using (var reader = read.ExecuteReader())
            while (reader.Read())
            {
                string who = reader.GetString(0);
                var entry = (reader.GetInt64(1), reader.IsDBNull(2) ? (long?)null : reader.GetInt64(2));
                if (who == asker) mine = entry;
                else if (!hasCodeInWindow.Contains(who)) waiting[who] = entry;
            }
        bool mayWait = !hasCodeInWindow.Contains(asker);
        long? myLast = mine?.Last ?? (lastCode.TryGetValue(asker, out long had) ? had : null);
        var myTurn = Turn(asker, mine?.Since ?? now, myLast);
        int ahead = mayWait
            ? waiting.Count(w => Turn(w.Key, w.Value.Since, w.Value.Last ?? lastCode.GetValueOrDefault(w.Key, -1)).CompareTo(myTurn) < 0)
            : waiting.Count;

        // The place at position k comes free now, when a code in the window leaves it, or a window after the place
        // one round earlier is taken.
        var freeAt = new long[ahead + 1];
        for (int k = 0; k <= ahead; k++)
            freeAt[k] = k >= capacity ? freeAt[k - capacity] + window
                : k < capacity - inWindow.Count ? now
                : inWindow[k + inWindow.Count - capacity] + window;
        long wait = freeAt[ahead] - now;
        if (wait <= 0) return null;
        if (!mayWait) return Refused(CodeIssue.PhoneBusy, wait);
        if (mine is null && WaitersFull(connection, transaction)) return Refused(CodeIssue.TooManyThisHour, Hour);
        AccountStore.Execute(connection, transaction,
            "INSERT INTO web_code_waits(address, asker, since_seconds, ready_seconds, last_code_seconds) VALUES($a, $k, $since, $ready, $last) "
            + "ON CONFLICT(address, asker) DO UPDATE SET ready_seconds = excluded.ready_seconds;",
            ("$a", address), ("$k", asker), ("$since", mine?.Since ?? now), ("$ready", freeAt[ahead]), ("$last", (object?)myLast ?? DBNull.Value));
        return Refused(CodeIssue.PhoneBusy, wait);
    }

    // Those that had no code to the address within the hour come first, in the order of their first ask; then the others,
    // the oldest last code first.
    private static (int, long, long, string) Turn(string who, long since, long? lastCode) =>
        lastCode is { } last and >= 0 ? (1, last, since, who) : (0, since, since, who);

    private static List<(string Key, long Value)> Pairs(SqliteConnection connection, SqliteTransaction transaction, string sql, string asker, string address)
    {
        var pairs = new List<(string, long)>();
        using var command = AccountStore.Command(connection, transaction, sql, ("$k", asker), ("$a", address));
        using var reader = command.ExecuteReader();
        while (reader.Read()) pairs.Add((reader.GetString(0), reader.GetInt64(1)));
        return pairs;
    }
}
