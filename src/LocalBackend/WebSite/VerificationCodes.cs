using System.Security.Cryptography;
using System.Text;
using TenvoraZuvo.LocalBackend.Kernel;
using TenvoraZuvo.LocalBackend.Storage;

namespace TenvoraZuvo.LocalBackend.WebSite;

/// <summary>
/// Six-digit one-time codes. A code lives the configured minutes, allows the configured attempts and is used
/// once. A code asked for by someone (an account's session, a recovery) belongs to that asker and the target: a new
/// code replaces only the asker's own old one, so another account asking for the same phone neither voids it nor
/// makes its owner wait. Sending is limited per asker (one code per target and purpose per resend interval, a few an
/// hour, codes to at most a few phones an hour) and per phone (a few codes in any window, whoever asks). A phone's
/// full window is shared out in turn, not to whoever asks first (<see cref="PhonePlace"/>). Delivery is a line in the
/// outbox, standing in for the text message.
/// </summary>
public sealed partial class VerificationCodes
{
    public const string OutboxFileName = "outbox.log";
    public const string OutboxLogCategory = "TenvoraZuvo.WebSite.Outbox";
    private const long OutboxMaxBytes = 1 << 20;

    /// <summary>
    /// At most this many codes, and as many remembered sends, are kept, past it sending is refused; and as many askers
    /// waiting over all phones, past it a new one is refused while every one already waiting keeps its place.
    /// </summary>
    public const int MaxCodes = 100_000;

    private const int Hour = 3600;
    private static readonly Lock _outboxLock = new();

    private readonly BackendDatabase _database;
    private readonly BackendSettings _settings;
    private readonly TimeProvider _clock;
    private readonly string _outboxPath;
    private readonly ILogger _outbox;

    public VerificationCodes(BackendRuntime runtime, ILoggerFactory loggers)
    {
        _database = runtime.Database;
        _settings = runtime.Settings;
        _clock = runtime.Clock;
        _outboxPath = Path.Combine(runtime.DataDirectory, OutboxFileName);
        _outbox = loggers.CreateLogger(OutboxLogCategory);
    }

    public static string NameOf(CodePurpose purpose) => purpose == CodePurpose.PhoneVerification ? "phone_verification" : "password_recovery";

    private static string Describe(CodePurpose purpose) => purpose == CodePurpose.PhoneVerification ? "phone verification" : "password recovery";

    /// <summary>
    /// Issues a new code for <paramref name="target"/>, owned by <paramref name="asker"/> when one is named, and delivers
    /// it to <paramref name="deliverTo"/>, unless the limits refuse; a refusal tells how long to wait. The limits count
    /// for the asker (a code asked for without one, a recovery's, counts for its target) and for the address delivered to.
    /// </summary>
    public CodeIssueOutcome Issue(string target, CodePurpose purpose, string deliverTo, string? asker = null)
    {
        var at = _clock.GetUtcNow();
        long now = at.ToUnixTimeSeconds(), nowMillis = at.ToUnixTimeMilliseconds();
        string code = RandomNumberGenerator.GetInt32(0, 1_000_000).ToString("D6", System.Globalization.CultureInfo.InvariantCulture);
        string purposeName = NameOf(purpose);
        string ownedKey = Owned(target, asker);
        string counted = asker ?? target;
        var outcome = _database.Write((connection, transaction) =>
        {
            Prune(connection, transaction, now);
            if (StoresFull(connection, transaction)) return Refused(CodeIssue.TooManyThisHour, Hour);
            long last = AccountStore.Scalar(connection, transaction,
                "SELECT COALESCE(MAX(sent_seconds), -1) FROM web_code_sends WHERE target = $t AND purpose = $p;", ("$t", ownedKey), ("$p", purposeName));
            if (last >= 0 && now - last < _settings.CodeResendSeconds) return Refused(CodeIssue.TooSoon, last + _settings.CodeResendSeconds - now);
            long count = AccountStore.Scalar(connection, transaction,
                "SELECT COUNT(*) FROM web_code_sends WHERE target = $t AND purpose = $p;", ("$t", ownedKey), ("$p", purposeName));
            if (count >= _settings.CodesPerHour)
            {
                long first = AccountStore.Scalar(connection, transaction,
                    "SELECT MIN(sent_seconds) FROM web_code_sends WHERE target = $t AND purpose = $p;", ("$t", ownedKey), ("$p", purposeName));
                return Refused(CodeIssue.TooManyThisHour, first + Hour - now);
            }
            if (OtherAddressesWait(connection, transaction, counted, deliverTo, now) is > 0 and var phonesWait)
                return Refused(CodeIssue.TooManyThisHour, phonesWait);
            if (PhonePlace(connection, transaction, deliverTo, counted, now, nowMillis) is { } busy) return busy;
            AccountStore.Execute(connection, transaction, "INSERT INTO web_code_sends(target, purpose, sent_seconds) VALUES($t, $p, $now);",
                ("$t", ownedKey), ("$p", purposeName), ("$now", now));
            AccountStore.Execute(connection, transaction, "INSERT INTO web_code_texts(address, asker, sent_seconds) VALUES($a, $k, $now);",
                ("$a", deliverTo), ("$k", counted), ("$now", now));
            AccountStore.Execute(connection, transaction, "DELETE FROM web_code_waits WHERE address = $a AND asker = $k;", ("$a", deliverTo), ("$k", counted));
            AccountStore.Execute(connection, transaction,
                "INSERT OR REPLACE INTO web_codes(target, purpose, code, expires_seconds, attempts_left, used) VALUES($t, $p, $c, $exp, $a, 0);",
                ("$t", ownedKey), ("$p", purposeName), ("$c", code), ("$exp", now + _settings.CodeLifetimeSeconds), ("$a", _settings.CodeAttempts));
            return CodeIssueOutcome.Sent;
        });
        if (outcome.Kind == CodeIssue.Sent) Deliver("Code " + code + " for " + AccountIdentifier.Mask(deliverTo) + " (" + Describe(purpose) + ")");
        return outcome;
    }

    // A phone's line may hold a wait of many hours; it is told as it is, so the asker that comes back then finds its place.
    private static CodeIssueOutcome Refused(CodeIssue kind, long waitSeconds) => new(kind, (int)Math.Clamp(waitSeconds, 1, int.MaxValue));

    // A code and its sends are stored under the target and the asker that owns them; "+923… by account:7".
    private static string Owned(string target, string? asker) => asker is null ? target : target + OwnerSeparator + asker;

    private const string OwnerSeparator = " by ";

    // Every owned key of the target sorts from "target by " up to (not including) "target by!".
    private static (string Low, string High) OwnedRange(string target) => (target + OwnerSeparator, target + OwnerSeparator.TrimEnd() + "!");

    /// <summary>Whether <paramref name="target"/> has an unused, unexpired code of <paramref name="purpose"/> with attempts left.</summary>
    public bool IsLive(string target, CodePurpose purpose)
    {
        long now = _clock.GetUtcNow().ToUnixTimeSeconds();
        return _database.Read(connection => AccountStore.Scalar(connection, null,
            "SELECT COUNT(*) FROM web_codes WHERE target = $t AND purpose = $p AND used = 0 AND attempts_left > 0 AND expires_seconds > $now;",
            ("$t", target), ("$p", NameOf(purpose)), ("$now", now)) > 0);
    }

    /// <summary>
    /// Checks a code of <paramref name="target"/> that <paramref name="owner"/> asked for (none: one asked for without
    /// an asker); a wrong one costs an attempt. <paramref name="consume"/> uses the code up when it is right, so it can
    /// never be checked again.
    /// </summary>
    public CodeCheck Check(string target, CodePurpose purpose, string code, bool consume, string? owner = null)
    {
        long now = _clock.GetUtcNow().ToUnixTimeSeconds();
        string purposeName = NameOf(purpose);
        target = Owned(target, owner);
        return _database.Write((connection, transaction) =>
        {
            using var read = AccountStore.Command(connection, transaction,
                "SELECT code, expires_seconds, attempts_left, used FROM web_codes WHERE target = $t AND purpose = $p;", ("$t", target), ("$p", purposeName));
            string stored;
            long expires, attempts, used;
            using (var reader = read.ExecuteReader())
            {
                if (!reader.Read()) return CodeCheck.NoCode;
                (stored, expires, attempts, used) = (reader.GetString(0), reader.GetInt64(1), reader.GetInt64(2), reader.GetInt64(3));
            }
            if (used != 0) return CodeCheck.NoCode;
            if (expires <= now) return CodeCheck.Expired;
            if (attempts <= 0) return CodeCheck.NoAttemptsLeft;
            bool right = CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(stored), Encoding.ASCII.GetBytes(code ?? ""));
            if (!right)
            {
                AccountStore.Execute(connection, transaction, "UPDATE web_codes SET attempts_left = attempts_left - 1 WHERE target = $t AND purpose = $p;",
                    ("$t", target), ("$p", purposeName));
                return CodeCheck.Wrong;
            }
            if (consume)
                AccountStore.Execute(connection, transaction, "UPDATE web_codes SET used = 1 WHERE target = $t AND purpose = $p;", ("$t", target), ("$p", purposeName));
            return CodeCheck.Accepted;
        });
    }

    /// <summary>The latest live code among <paramref name="targets"/>, whoever asked for it, for the development route.</summary>
    public (string Code, string Purpose, long ExpiresAt)? Latest(IEnumerable<string> targets)
    {
        long now = _clock.GetUtcNow().ToUnixTimeSeconds();
        (string, string, long)? best = null;
        foreach (var target in targets)
        {
            var found = _database.Read<(string, string, long)?>(connection =>
            {
                using var command = AccountStore.Command(connection, null,
                    "SELECT code, purpose, expires_seconds FROM web_codes WHERE (target = $t OR (target >= $low AND target < $high)) AND used = 0 "
                    + "AND attempts_left > 0 AND expires_seconds > $now ORDER BY expires_seconds DESC, rowid DESC LIMIT 1;",
                    ("$t", target), ("$low", OwnedRange(target).Low), ("$high", OwnedRange(target).High), ("$now", now));
                using var reader = command.ExecuteReader();
                return reader.Read() ? (reader.GetString(0), reader.GetString(1), reader.GetInt64(2)) : null;
            });
            if (found is { } f && (best is null || f.Item3 > best.Value.Item3)) best = f;
        }
        return best;
    }

    // The outbox stands in for the text message, so its line carries the code; the phone is masked.
    private void Deliver(string line)
    {
        _outbox.LogInformation("{Line}", line);
        try
        {
            lock (_outboxLock)
            {
                if (File.Exists(_outboxPath) && new FileInfo(_outboxPath).Length > OutboxMaxBytes)
                    File.Move(_outboxPath, _outboxPath + ".1", overwrite: true);
                PrivateFiles.AppendAllText(_outboxPath, _clock.GetUtcNow().ToString("O", System.Globalization.CultureInfo.InvariantCulture) + " " + line + "\n");
            }
        }
        catch (IOException e)
        {
            _outbox.LogWarning("The outbox file could not be written ({Error}).", e.GetType().Name);
        }
    }
}
