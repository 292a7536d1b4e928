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
        (long Since, long? Last)? mine = null;
        using (var read = AccountStore.Command(connection, transaction,
            "SELECT since_seconds, last_code_seconds FROM web_code_waits WHERE address = $a AND asker = $k;", ("$a", address), ("$k", asker)))
        using (var reader = read.ExecuteReader())
            if (reader.Read()) mine = (reader.GetInt64(0), reader.IsDBNull(1) ? null : reader.GetInt64(1));
        bool mayWait = !hasCodeInWindow.Contains(asker);
        long? myLast = mine?.Last ?? (lastCode.TryGetValue(asker, out long had) ? had : null);
        long mySince = mine?.Since ?? now;
        long ahead = Ahead(connection, transaction, address, asker, mayWait ? (mySince, myLast) : null);

        // The place at position k comes free now, when a code in the window leaves it, or a window after the place
        // one round earlier is taken.
        long round = ahead / capacity, first = ahead % capacity;
        long firstFree = first < capacity - inWindow.Count ? now : inWindow[(int)first + inWindow.Count - capacity] + window;
        long ready = firstFree + round * window;
        long wait = ready - now;
        if (wait <= 0) return null;
        if (!mayWait) return Refused(CodeIssue.PhoneBusy, wait);
        if (mine is null && WaitersFull(connection, transaction)) return Refused(CodeIssue.TooManyThisHour, Hour);
        AccountStore.Execute(connection, transaction,
            "INSERT INTO web_code_waits(address, asker, since_seconds, ready_seconds, last_code_seconds) VALUES($a, $k, $since, $ready, $last) "
            + "ON CONFLICT(address, asker) DO UPDATE SET ready_seconds = excluded.ready_seconds;",
            ("$a", address), ("$k", asker), ("$since", mySince), ("$ready", ready), ("$last", (object?)myLast ?? DBNull.Value));
        return Refused(CodeIssue.PhoneBusy, wait);
    }

    /// <summary>
    /// How many askers wait for <paramref name="address"/> ahead of <paramref name="asker"/>: those whose turn comes
    /// first, or all of them when the asker's turn is null (it has a code in the window). Those that had no code to the
    /// address within the hour come first, in the order of their first ask; then the others, the oldest last code
    /// first; the asker's id breaks a tie. No waiting asker has a code in the window: one is remembered only while it
    /// has none, and a code sent to it ends its wait. Counted in SQL, so that a long line costs one pass over its rows.
    /// </summary>
    private static long Ahead(SqliteConnection connection, SqliteTransaction transaction, string address, string asker, (long Since, long? Last)? turn)
    {
        const string waiting = "SELECT COUNT(*) FROM web_code_waits AS w WHERE w.address = $a AND w.asker <> $k";
        if (turn is not { } mine) return AccountStore.Scalar(connection, transaction, waiting + ";", ("$a", address), ("$k", asker));
        const string earlier = "(w.since_seconds < $since OR (w.since_seconds = $since AND w.asker < $k))";
        return mine.Last is { } last
            ? AccountStore.Scalar(connection, transaction,
                waiting + " AND (w.last_code_seconds IS NULL OR w.last_code_seconds < $last OR (w.last_code_seconds = $last AND " + earlier + "));",
                ("$a", address), ("$k", asker), ("$since", mine.Since), ("$last", last))
            : AccountStore.Scalar(connection, transaction, waiting + " AND w.last_code_seconds IS NULL AND " + earlier + ";",
                ("$a", address), ("$k", asker), ("$since", mine.Since));
    }

    private static List<(string Key, long Value)> Pairs(SqliteConnection connection, SqliteTransaction transaction, string sql, string asker, string address)
    {
        var pairs = new List<(string, long)>();
        using var command = AccountStore.Command(connection, transaction, sql, ("$k", asker), ("$a", address));
        using var reader = command.ExecuteReader();
        while (reader.Read()) pairs.Add((reader.GetString(0), reader.GetInt64(1)));
        return pairs;
    }
}
