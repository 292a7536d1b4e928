using Microsoft.Extensions.Logging.Abstractions;
using TenvoraZuvo.LocalBackend.Kernel;
using TenvoraZuvo.LocalBackend.Storage;
using TenvoraZuvo.LocalBackend.WebSite;
using TenvoraZuvo.Tests.Shared;

namespace TenvoraZuvo.Tests.WebSite;

/// <summary>
/// A phone receives a few codes in any window whoever asks, and the places of a full window go in turn: accounts
/// that keep asking for someone else's phone cannot keep its owner from a code, and an asker told to wait finds its
/// place when it comes back then. One asker sends codes to a few phones an hour. Driven on a manual clock.
/// </summary>
public sealed class PhoneCodeTurnTests : IDisposable
{
    private const string Victim = "+923001110001";
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tz-codeturns-" + Guid.NewGuid().ToString("N"));
    private readonly ManualTimeProvider _clock = new(new DateTimeOffset(2026, 3, 1, 12, 0, 0, TimeSpan.Zero));
    private readonly BackendDatabase _database;
    private readonly VerificationCodes _codes;
    private readonly BackendSettings _settings = new();
    private readonly List<long> _texts = [];

    public PhoneCodeTurnTests()
    {
        Directory.CreateDirectory(_folder);
        _database = BackendDatabase.Open(Path.Combine(_folder, "backend.db"));
        _codes = new VerificationCodes(new BackendRuntime(_folder, _settings, _database, _clock, new Uri("http://127.0.0.1:1/")), NullLoggerFactory.Instance);
    }

    public void Dispose()
    {
        _database.Dispose();
        foreach (var opened in _opened) opened.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    private long Now => _clock.GetUtcNow().ToUnixTimeSeconds();

    private CodeIssueOutcome Ask(string asker, string phone = Victim)
    {
        var outcome = _codes.Issue(phone, CodePurpose.PhoneVerification, phone, asker);
        if (outcome.Kind == CodeIssue.Sent && phone == Victim) _texts.Add(Now);
        return outcome;
    }

    private void AssertNoMoreThanAWindowsCodes()
    {
        for (int i = 0; i + _settings.PhoneCodesPerWindow < _texts.Count; i++)
            Assert.True(_texts[i + _settings.PhoneCodesPerWindow] - _texts[i] >= _settings.PhoneCodeWindowSeconds,
                "more than " + _settings.PhoneCodesPerWindow + " codes within " + _settings.PhoneCodeWindowSeconds + " s, from second " + (_texts[i] - _texts[0]));
    }

    [Theory]
    [InlineData(10, 1800)]
    [InlineData(10, 3 * 3600 + 123)]
    [InlineData(30, 2 * 3600)]
    public void AVictimWhoComesBackWhenToldGetsACodeWithinAWindowWhileAccountsAskForItsPhoneInALoop(int attackers, int attackSeconds)
    {
        // Each account asks every ten seconds, one of them every second, and goes first in any second the victim asks.
        long start = Now;
        long? victimFirstAsked = null, victimGot = null, victimTold = null;
        while (victimGot is null)
        {
            long elapsed = Now - start;
            for (long i = elapsed % 10; i < attackers; i += 10) Ask("account:attacker" + i);
            if (elapsed >= attackSeconds && (victimTold is null || Now >= victimTold))
            {
                victimFirstAsked ??= Now;
                var outcome = Ask("account:victim");
                if (outcome.Kind == CodeIssue.Sent) victimGot = Now;
                else
                {
                    Assert.Equal(CodeIssue.PhoneBusy, outcome.Kind);
                    victimTold = Now + outcome.WaitSeconds;
                }
            }
            Assert.True(Now - start < attackSeconds + 3 * 3600, "the victim never got a code");
            _clock.Advance(TimeSpan.FromSeconds(1));
        }

        Assert.True(victimGot - victimFirstAsked <= _settings.PhoneCodeWindowSeconds, "the victim waited " + (victimGot - victimFirstAsked) + " s");
        AssertNoMoreThanAWindowsCodes();
        Assert.True(_texts.Count > 2 * _settings.PhoneCodesPerWindow, "the accounts got too few codes to fill the window");
    }

    [Fact]
    public void AnAskerWithACodeInTheFullWindowIsRefusedAndTheNextPlaceGoesToTheLongestWaiting()
    {
        for (int i = 0; i < 5; i++) Assert.Equal(CodeIssue.Sent, Ask("account:first" + i).Kind);
        _clock.Advance(TimeSpan.FromSeconds(60));
        var early = Ask("account:early");
        _clock.Advance(TimeSpan.FromSeconds(60));
        var late = Ask("account:late");
        var again = Ask("account:first0");

        // Every code of the window leaves it 600 s after it went: the waiting askers are told that time, in turn.
        Assert.Equal(new CodeIssueOutcome(CodeIssue.PhoneBusy, 540), early);
        Assert.Equal(new CodeIssueOutcome(CodeIssue.PhoneBusy, 480), late);
        Assert.Equal(CodeIssue.PhoneBusy, again.Kind);

        // At the time told, five places come free; whoever asks first, two of them are kept for the waiting askers.
        _clock.Advance(TimeSpan.FromSeconds(480));
        var firsts = Enumerable.Range(0, 5).Select(i => Ask("account:first" + i).Kind).ToList();
        Assert.Equal([CodeIssue.Sent, CodeIssue.Sent, CodeIssue.Sent, CodeIssue.PhoneBusy, CodeIssue.PhoneBusy], firsts);
        Assert.Equal(CodeIssue.Sent, Ask("account:late").Kind);
        Assert.Equal(CodeIssue.Sent, Ask("account:early").Kind);
        AssertNoMoreThanAWindowsCodes();
    }

    [Fact]
    public void AWaitingAskerThatDoesNotComeBackLeavesTheLineAfterItsPlaceWasHeld()
    {
        for (int i = 0; i < 5; i++) Ask("account:first" + i);
        Assert.Equal(600, Ask("account:gone").WaitSeconds);
        _clock.Advance(TimeSpan.FromSeconds(600));
        for (int i = 0; i < 4; i++) Assert.Equal(CodeIssue.Sent, Ask("account:first" + i).Kind);

        // The fifth place stays the gone asker's while it is held, and then goes to whoever asks.
        Assert.Equal(new CodeIssueOutcome(CodeIssue.PhoneBusy, 600), Ask("account:first4"));
        _clock.Advance(TimeSpan.FromSeconds(VerificationCodes.HoldSeconds));
        Assert.Equal(CodeIssue.Sent, Ask("account:first4").Kind);
    }

    [Fact]
    public void AnAskerSendsCodesToAFewPhonesAnHourAndIsToldWhenItMayAgain()
    {
        for (int i = 0; i < 5; i++)
        {
            Assert.Equal(CodeIssue.Sent, Ask("account:spreader", "+92300222000" + i).Kind);
            _clock.Advance(TimeSpan.FromMinutes(1));
        }
        Assert.Equal(new CodeIssueOutcome(CodeIssue.TooManyThisHour, 3600 - 5 * 60), Ask("account:spreader", "+923002220009"));
        // A phone it had already keeps taking its codes, and others ask the new phone freely.
        Assert.Equal(CodeIssue.Sent, Ask("account:spreader", "+923002220001").Kind);
        Assert.Equal(CodeIssue.Sent, Ask("account:other", "+923002220009").Kind);

        _clock.Advance(TimeSpan.FromSeconds(3600 - 5 * 60));
        Assert.Equal(CodeIssue.Sent, Ask("account:spreader", "+923002220009").Kind);
    }

    [Fact]
    public void EveryAskerToldToWaitIsRememberedHoweverLongThePhonesLine()
    {
        for (int i = 0; i < 5; i++) Ask("account:first" + i);
        const int waiting = 300;
        for (int i = 0; i < waiting; i++)
            Assert.Equal(CodeIssue.PhoneBusy, Ask("account:waiting" + i.ToString("D3", System.Globalization.CultureInfo.InvariantCulture)).Kind);

        long remembered = _database.Read(connection => LocalBackend.WebSite.AccountStore.Scalar(connection, null,
            "SELECT COUNT(*) FROM web_code_waits WHERE address = $a;", ("$a", Victim)));
        Assert.Equal(waiting, remembered);
        // The last of them is told the whole line ahead of it, five places a window: 60 windows.
        Assert.Equal(new CodeIssueOutcome(CodeIssue.PhoneBusy, 60 * 600), Ask("account:waiting" + (waiting - 1).ToString("D3", System.Globalization.CultureInfo.InvariantCulture)));
    }

    [Fact]
    public void WhileEveryPhonesLineTogetherIsFullAWaitingAskerKeepsItsPlaceAndOnlyANewcomerIsRefused()
    {
        for (int i = 0; i < 5; i++) Ask("account:first" + i);
        Assert.Equal(new CodeIssueOutcome(CodeIssue.PhoneBusy, 600), Ask("account:waiting"));
        _database.Write((connection, transaction) =>
        {
            using var fill = LocalBackend.WebSite.AccountStore.Command(connection, transaction,
                "WITH RECURSIVE n(i) AS (SELECT 1 UNION ALL SELECT i + 1 FROM n WHERE i < $count) "
                + "INSERT INTO web_code_waits(address, asker, since_seconds, ready_seconds) SELECT '+92399' || i, 'account:filler', $now, $later FROM n;",
                ("$count", VerificationCodes.MaxCodes), ("$now", Now), ("$later", Now + 7200));
            fill.ExecuteNonQuery();
        });

        _clock.Advance(TimeSpan.FromSeconds(100));
        Assert.Equal(new CodeIssueOutcome(CodeIssue.PhoneBusy, 500), Ask("account:waiting"));
        Assert.Equal(new CodeIssueOutcome(CodeIssue.TooManyThisHour, 3600), Ask("account:newcomer"));
        _clock.Advance(TimeSpan.FromSeconds(500));
        Assert.Equal(CodeIssue.Sent, Ask("account:waiting").Kind);
    }

    [Theory]
    [InlineData(1, "1 second")]
    [InlineData(59, "59 seconds")]
    [InlineData(60, "1 minute")]
    [InlineData(61, "1 minute 1 second")]
    [InlineData(66, "1 minute 6 seconds")]
    [InlineData(3540, "59 minutes")]
    [InlineData(3541, "59 minutes 1 second")]
    [InlineData(3600, "an hour")]
    [InlineData(3601, "1 hour 1 second")]
    [InlineData(3661, "1 hour 1 minute 1 second")]
    [InlineData(7200, "2 hours")]
    [InlineData(24_000, "6 hours 40 minutes")]
    public void AWaitIsToldToTheSecondInHoursMinutesAndSeconds(int seconds, string told) => Assert.Equal(told, WebSiteCodeRoutes.Wait(seconds));

    // An asker comes back after the wait it read, so the text must say the very seconds it was told.
    [Fact]
    public void EveryToldWaitReadsBackAsItsOwnSeconds()
    {
        var part = new System.Text.RegularExpressions.Regex("(an|\\d+) (hour|minute|second)s?");
        for (int seconds = 1; seconds <= 2 * 86_400; seconds++)
        {
            string text = WebSiteCodeRoutes.Wait(seconds);
            long read = 0;
            foreach (System.Text.RegularExpressions.Match match in part.Matches(text))
            {
                long count = match.Groups[1].Value == "an" ? 1 : long.Parse(match.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
                read += count * (match.Groups[2].Value switch { "hour" => 3600, "minute" => 60, _ => 1 });
            }
            Assert.True(read == seconds, seconds + " s was told as \"" + text + "\"");
        }
    }

    // Accounts that keep asking for the victim's phone, each coming back when told (or a resend interval after its
    // code), and one newly registered account every fifth of a window: the victim, which asks after the first of
    // them, is told the line ahead of it at that first ask and gets its code on the return it was told to make. So
    // does every asker that had no code for the phone within the hour; a second victim that also looks in every
    // window is told the same time at every look, within a resend interval.
    [Theory]
    [InlineData(200, 600)]
    [InlineData(70, 60)]
    public void AVictimsPlaceIsFixedByItsFirstAskWhileAccountsLoopAndNewOnesKeepComing(int attackers, int window)
    {
        var settings = new BackendSettings { PhoneCodeWindowSeconds = window };
        using var database = BackendDatabase.Open(Path.Combine(_folder, "loop.db"));
        var codes = new VerificationCodes(new BackendRuntime(_folder, settings, database, _clock, new Uri("http://127.0.0.1:1/")), NullLoggerFactory.Instance);
        long start = Now;
        var next = new SortedDictionary<string, long>(StringComparer.Ordinal);
        var firstTold = new Dictionary<string, long>(StringComparer.Ordinal);
        var got = new Dictionary<string, long>(StringComparer.Ordinal);
        var looksTold = new List<(long At, long Target)>();
        var texts = new List<long>();
        for (int i = 0; i < attackers; i++) next["account:a" + i.ToString("D4", System.Globalization.CultureInfo.InvariantCulture)] = start;
        const string victim = "account:victim", looker = "account:victim-looks";
        next[victim] = start + 1;
        next[looker] = start + 2;
        int registered = 0;
        long registerEvery = window / 5;

        while (!got.ContainsKey(victim) || !got.ContainsKey(looker))
        {
            long now = Now;
            while (start + (registered + 1) * registerEvery <= now)
                next["account:new" + (registered++).ToString("D5", System.Globalization.CultureInfo.InvariantCulture)] = now;
            foreach (var (who, at) in next.ToList())
            {
                if (at > now) continue;
                var outcome = codes.Issue(Victim, CodePurpose.PhoneVerification, Victim, who);
                bool hadNone = !got.ContainsKey(who);
                if (outcome.Kind == CodeIssue.Sent)
                {
                    texts.Add(now);
                    got[who] = now;
                    next[who] = now + settings.CodeResendSeconds;
                    continue;
                }
                long target = now + outcome.WaitSeconds;
                if (hadNone && outcome.Kind == CodeIssue.PhoneBusy) firstTold.TryAdd(who, target);
                if (who == looker && hadNone)
                {
                    looksTold.Add((now, target));
                    next[who] = Math.Min(target, now + window);
                }
                else next[who] = target;
                if (who is victim or looker && got.ContainsKey(who)) next.Remove(who);
            }
            Assert.True(now - start < 30 * 3600, "the victims never got their codes");
            long soonest = Math.Min(next.Values.Min(), start + (registered + 1) * registerEvery);
            _clock.Advance(TimeSpan.FromSeconds(Math.Max(1, soonest - now)));
        }

        Assert.True(firstTold.ContainsKey(victim), "the victim was never told to wait");
        Assert.Equal(firstTold[victim], got[victim]);
        // It waited the line of those that asked before it: 5 places a window.
        Assert.InRange(got[victim] - start, (attackers / 5 - 1) * (long)window, (attackers / 5 + 1) * (long)window);
        foreach (var (at, target) in looksTold)
            Assert.True(Math.Abs(target - got[looker]) <= settings.CodeResendSeconds,
                "told at second " + (at - start) + " to come at " + (target - start) + ", served at " + (got[looker] - start));
        foreach (var (who, told) in firstTold)
            if (got.TryGetValue(who, out long at)) Assert.True(Math.Abs(at - told) <= settings.CodeResendSeconds, who + " was told " + (told - start) + " and served at " + (at - start));
        Assert.True(registered > attackers / 5, "too few accounts were registered during the wait");
        for (int i = 0; i + 5 < texts.Count; i++) Assert.True(texts[i + 5] - texts[i] >= window, "more than 5 codes in a window");
    }

    private VerificationCodes CodesWith(BackendSettings settings, string databaseName)
    {
        var database = BackendDatabase.Open(Path.Combine(_folder, databaseName));
        _opened.Add(database);
        return new VerificationCodes(new BackendRuntime(_folder, settings, database, _clock, new Uri("http://127.0.0.1:1/")), NullLoggerFactory.Instance);
    }

    private readonly List<BackendDatabase> _opened = [];

    // Askers that ask for one phone within a moment of each other (from a given millisecond of a second, spread over a
    // given time, the later ones with the smaller ids), each coming back when told, or that long after (the reply's
    // way and its own way back): each is served on the return it was told (held, when it is back just ahead of its
    // place, until its place, as the route holds it), the phone's window is kept, and the phone receives at least 90%
    // of what its window allows until the last of them has its code.
    [Theory]
    [InlineData(14, 5, 6, 0, 300, 0)]
    [InlineData(14, 5, 6, 800, 300, 0)]
    [InlineData(200, 5, 6, 0, 0, 0)]
    [InlineData(200, 50, 60, 0, 0, 0)]
    [InlineData(200, 50, 60, 500, 999, 0)]
    [InlineData(14, 5, 6, 800, 300, 350)]
    [InlineData(200, 5, 6, 900, 0, 350)]
    [InlineData(200, 5, 6, 50, 0, 350)]
    [InlineData(200, 50, 60, 900, 0, 350)]
    [InlineData(200, 50, 60, 500, 999, 350)]
    public void AskersArrivingTogetherAreEachServedOnTheReturnTheyWereTold(int askers, int capacity, int window, int startMillis, int spreadMillis,
        int wayBackMillis)
    {
        var settings = new BackendSettings { PhoneCodesPerWindow = capacity, PhoneCodeWindowSeconds = window, CodeResendSeconds = 2 };
        var codes = CodesWith(settings, "together.db");
        _clock.Advance(TimeSpan.FromMilliseconds(startMillis));
        var start = _clock.GetUtcNow();
        long arrival = 0;
        var due = new SortedSet<(DateTimeOffset At, long Order, string Who)>();
        for (int i = 0; i < askers; i++)
            due.Add((start + TimeSpan.FromMilliseconds(spreadMillis * (long)i / Math.Max(1, askers - 1)), arrival++, "account:t" + (askers - i).ToString("D3", System.Globalization.CultureInfo.InvariantCulture)));
        var told = new Dictionary<string, DateTimeOffset>(StringComparer.Ordinal);
        var held = new HashSet<string>(StringComparer.Ordinal);
        var texts = new List<long>();
        DateTimeOffset last = start;
        while (due.Count > 0)
        {
            var (at, _, who) = due.Min;
            due.Remove(due.Min);
            if (at > _clock.GetUtcNow()) _clock.Advance(at - _clock.GetUtcNow());
            var outcome = codes.Issue(Victim, CodePurpose.PhoneVerification, Victim, who);
            if (outcome.HoldMillis > 0)
            {
                // The route holds this request until the asker's place; the others go on meanwhile.
                Assert.True(held.Add(who), who + " was held twice on one return");
                Assert.InRange(outcome.HoldMillis, 1, 1000);
                due.Add((_clock.GetUtcNow() + TimeSpan.FromMilliseconds(outcome.HoldMillis), arrival++, who));
                continue;
            }
            held.Remove(who);
            if (outcome.Kind == CodeIssue.Sent)
            {
                texts.Add(_clock.GetUtcNow().ToUnixTimeSeconds());
                last = _clock.GetUtcNow();
                continue;
            }
            Assert.Equal(CodeIssue.PhoneBusy, outcome.Kind);
            Assert.False(told.TryGetValue(who, out var earlier),
                who + ", told at " + (earlier - start).TotalSeconds + " s, came back then and was told to wait " + outcome.WaitSeconds + " s more");
            told[who] = at + TimeSpan.FromSeconds(outcome.WaitSeconds);
            due.Add((told[who] + TimeSpan.FromMilliseconds(wayBackMillis), arrival++, who));
        }

        Assert.Equal(askers, texts.Count);
        for (int i = 0; i + capacity < texts.Count; i++) Assert.True(texts[i + capacity] - texts[i] >= window, "more than " + capacity + " codes in a window");
        long span = last.ToUnixTimeSeconds() - start.ToUnixTimeSeconds();
        long allowed = capacity * (span / window + 1);
        Assert.True(texts.Count >= 0.9 * allowed, texts.Count + " codes in " + span + " s, where the window allows " + allowed);
        Assert.True(span <= 300, "the last asker had its code after " + span + " s");
    }

    // A waiter that keeps asking, twice a second, while newcomers arrive once a second: at every ask it is told the
    // return of its first ask, and it is served then; its stored first ask never moves.
    [Fact]
    public void AWaiterThatAsksAgainAndAgainKeepsThePlaceOfItsFirstAsk()
    {
        var settings = new BackendSettings { PhoneCodesPerWindow = 5, PhoneCodeWindowSeconds = 60, CodeResendSeconds = 2 };
        var codes = CodesWith(settings, "again.db");
        for (int i = 0; i < 5; i++) Assert.Equal(CodeIssue.Sent, codes.Issue(Victim, CodePurpose.PhoneVerification, Victim, "account:first" + i).Kind);
        for (int i = 0; i < 4; i++) Assert.Equal(CodeIssue.PhoneBusy, codes.Issue(Victim, CodePurpose.PhoneVerification, Victim, "account:before" + i).Kind);
        var start = _clock.GetUtcNow();
        var first = codes.Issue(Victim, CodePurpose.PhoneVerification, Victim, "account:keeper");
        Assert.Equal(new CodeIssueOutcome(CodeIssue.PhoneBusy, 60), first);
        var due = start + TimeSpan.FromSeconds(first.WaitSeconds);
        for (int halfSeconds = 1; _clock.GetUtcNow() < due - TimeSpan.FromSeconds(0.5); halfSeconds++)
        {
            _clock.Advance(TimeSpan.FromSeconds(0.5));
            if (halfSeconds % 2 == 0) codes.Issue(Victim, CodePurpose.PhoneVerification, Victim, "account:new" + halfSeconds);
            var again = codes.Issue(Victim, CodePurpose.PhoneVerification, Victim, "account:keeper");
            Assert.Equal(CodeIssue.PhoneBusy, again.Kind);
            Assert.True(Math.Abs((_clock.GetUtcNow() + TimeSpan.FromSeconds(again.WaitSeconds) - due).TotalSeconds) < 1,
                "asking again at " + halfSeconds / 2.0 + " s it was told " + again.WaitSeconds + " s more, for second " + (first.WaitSeconds));
        }
        _clock.Advance(due - _clock.GetUtcNow());
        Assert.Equal(CodeIssue.Sent, codes.Issue(Victim, CodePurpose.PhoneVerification, Victim, "account:keeper").Kind);
    }

    // Every code request prunes the code tables, which hold up to 100,000 rows each: each statement searches an index.
    [Fact]
    public void TheCodePruneSearchesAnIndexOfEveryTable()
    {
        foreach (var statement in VerificationCodes.PruneStatements)
        {
            var plan = _database.Read(connection =>
            {
                using var command = connection.CreateCommand();
                command.CommandText = "EXPLAIN QUERY PLAN " + statement.Sql;
                foreach (var (name, value) in statement.ParametersAt(Now)) command.Parameters.AddWithValue(name, value);
                using var reader = command.ExecuteReader();
                var details = new List<string>();
                while (reader.Read()) details.Add(reader.GetString(3));
                return details;
            });
            Assert.True(plan.Count > 0 && plan.All(step => step.StartsWith("SEARCH", StringComparison.Ordinal)), statement.Sql + ": " + string.Join("; ", plan));
        }
    }
}
