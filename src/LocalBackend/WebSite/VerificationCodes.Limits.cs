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

    /// <summary>
    /// The prune that runs before every code request, one statement per column it goes by, so each one searches its
    /// table's index on that column instead of reading every row.
    /// </summary>
    internal static readonly PruneStatement[] PruneStatements =
    [
        new("DELETE FROM web_code_sends WHERE sent_seconds <= $before;", Hour),
        new("DELETE FROM web_codes WHERE expires_seconds <= $before;", 0),
        new("DELETE FROM web_codes WHERE used = 1;", null),
        new("DELETE FROM web_code_texts WHERE sent_seconds <= $before;", Hour),
        new("DELETE FROM web_code_waits WHERE ready_seconds <= $before;", HoldSeconds),
    ];

    private static void Prune(SqliteConnection connection, SqliteTransaction transaction, long now)
    {
        foreach (var statement in PruneStatements)
            AccountStore.Execute(connection, transaction, statement.Sql, statement.ParametersAt(now));
    }

    /// <summary>
    /// One statement of the prune: it removes the rows of a moment at least <see cref="SecondsBack"/> before the
    /// prune's (its <c>$before</c>), or, with none, rows whatever their time.
    /// </summary>
    internal sealed record PruneStatement(string Sql, long? SecondsBack)
    {
        public (string, object)[] ParametersAt(long now) => SecondsBack is long back ? [("$before", now - back)] : [];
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
    /// naming the seconds until its place. The address takes the configured codes in any window. Every asker told to
    /// wait holds a place at the moment it was told (its booking), and a code goes out now only where it takes no
    /// booked place, so whoever asks in between cannot take a place told to another, and a place nobody holds goes to
    /// whoever asks. A newcomer's place is the first one free of the actual codes and of the bookings ahead of it in
    /// turn: first the askers that had no code to the address within the hour, in the order of their first ask (the
    /// order they arrived in, however close together), then the others, the one whose last code is oldest first. A
    /// booking behind the newcomer in turn (only ever an asker that had a code within the hour) moves to the first
    /// place free after it. An asker that comes back at its time finds its place; one that comes too late to take it
    /// gets the first place free of every booking; one that does not come back leaves the line after
    /// <see cref="HoldSeconds"/>. An asker that still has a code in the window holds no place and is told the time
    /// after the whole line.
    /// </summary>
    private CodeIssueOutcome? PhonePlace(SqliteConnection connection, SqliteTransaction transaction, string address, string asker, long now, long nowMillis)
    {
        int capacity = _settings.PhoneCodesPerWindow, window = _settings.PhoneCodeWindowSeconds;
        var sent = new List<long>();
        bool hasCodeInWindow = false;
        long? lastCode = null;
        using (var read = AccountStore.Command(connection, transaction,
            "SELECT asker, sent_seconds FROM web_code_texts WHERE address = $a ORDER BY sent_seconds;", ("$a", address)))
        using (var reader = read.ExecuteReader())
            while (reader.Read())
            {
                bool mine = reader.GetString(0) == asker;
                long at = reader.GetInt64(1);
                if (mine) lastCode = at;
                if (at <= now - window) continue;
                sent.Add(at);
                hasCodeInWindow |= mine;
            }
        var line = Line(connection, transaction, address);
        var me = line.FirstOrDefault(waiter => waiter.Asker == asker);
        var others = line.Where(waiter => waiter.Asker != asker).ToList();
        var schedule = new WindowSchedule(capacity, window, sent.Concat(others.Select(waiter => waiter.Ready)));
        if (schedule.Fits(now)) return null;

        CodeIssueOutcome Busy(long ready) => Refused(CodeIssue.PhoneBusy, (ready * 1000 - nowMillis + 999) / 1000);
        // A place held for the asker is told in whole seconds rounded down, so an asker back when told (plus the reply's
        // way to it and its own way back) arrives within the second before its place or in it, never after it; within
        // the second before, it is held until its place.
        CodeIssueOutcome Held(long ready)
        {
            long ahead = ready * 1000 - nowMillis;
            return ahead <= 1000 ? new(CodeIssue.PhoneBusy, 1, (int)Math.Max(1, ahead)) : Refused(CodeIssue.PhoneBusy, ahead / 1000);
        }
        if (hasCodeInWindow) return Busy(schedule.EarliestFit(Math.Max(now, others.Select(w => w.Ready).DefaultIfEmpty(now).Max())));
        if (me is not null)
        {
            if (me.Ready > now) return Held(me.Ready);
            // Too late for its place: the first place that takes nobody else's.
            long again = schedule.EarliestFit(now);
            SetReady(connection, transaction, address, asker, again);
            return Held(again);
        }
        if (WaitersFull(connection, transaction)) return Refused(CodeIssue.TooManyThisHour, Hour);

        // A waiting asker keeps the last code it had when it began to wait, so its turn does not move ahead when that
        // code is forgotten after the hour.
        var newcomer = new Waiter(asker, now, lastCode, Arriving);
        var ahead = others.Where(waiter => waiter.CompareTo(newcomer) < 0).ToList();
        var kept = new WindowSchedule(capacity, window, sent.Concat(ahead.Select(waiter => waiter.Ready)));
        long ready = kept.EarliestFit(Math.Max(now, ahead.Select(waiter => waiter.Ready).DefaultIfEmpty(now).Max()));
        kept.Book(ready);
        long after = ready;
        foreach (var behind in others.Where(waiter => waiter.CompareTo(newcomer) > 0).Order())
        {
            after = kept.EarliestFit(Math.Max(now, after));
            kept.Book(after);
            if (after != behind.Ready) SetReady(connection, transaction, address, behind.Asker, after);
        }
        if (ready <= now) return null;
        AccountStore.Execute(connection, transaction,
            "INSERT INTO web_code_waits(address, asker, since_seconds, ready_seconds, last_code_seconds) VALUES($a, $k, $since, $ready, $last);",
            ("$a", address), ("$k", asker), ("$since", now), ("$ready", ready), ("$last", (object?)lastCode ?? DBNull.Value));
        return Held(ready);
    }

    private static void SetReady(SqliteConnection connection, SqliteTransaction transaction, string address, string asker, long ready) =>
        AccountStore.Execute(connection, transaction, "UPDATE web_code_waits SET ready_seconds = $ready WHERE address = $a AND asker = $k;",
            ("$a", address), ("$k", asker), ("$ready", ready));

    private static List<Waiter> Line(SqliteConnection connection, SqliteTransaction transaction, string address)
    {
        var line = new List<Waiter>();
        using var read = AccountStore.Command(connection, transaction,
            "SELECT asker, since_seconds, last_code_seconds, ready_seconds FROM web_code_waits WHERE address = $a;", ("$a", address));
        using var reader = read.ExecuteReader();
        while (reader.Read())
            line.Add(new Waiter(reader.GetString(0), reader.GetInt64(1), reader.IsDBNull(2) ? null : reader.GetInt64(2), reader.GetInt64(3)));
        return line;
    }

    // The place of an asker not yet in the line: after every one that asked in the same second.
    private const long Arriving = long.MaxValue;

    /// <summary>
    /// An asker in a phone's line. The turn order: those with no code to the phone within the hour (no last code)
    /// first, then the oldest last code first; within each, the first ask first, then the order of arrival (an asker
    /// is told a place no earlier than those that arrived before it in its second), then the id.
    /// </summary>
    private sealed record Waiter(string Asker, long Since, long? LastCode, long Ready) : IComparable<Waiter>
    {
        public int CompareTo(Waiter? other)
        {
            if (other is null) return 1;
            int order = (LastCode is null).CompareTo(other.LastCode is null);
            if (order != 0) return -order;
            order = (LastCode ?? 0).CompareTo(other.LastCode ?? 0);
            if (order == 0) order = Since.CompareTo(other.Since);
            if (order == 0) order = Ready.CompareTo(other.Ready);
            return order != 0 ? order : string.CompareOrdinal(Asker, other.Asker);
        }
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
