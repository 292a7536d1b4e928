using System.Buffers.Text;
using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using TenvoraZuvo.LocalBackend.Kernel;
using TenvoraZuvo.LocalBackend.Storage;

namespace TenvoraZuvo.LocalBackend.Auth;

/// <summary>
/// Issues and checks the back end's tokens. Id and custom tokens are "v1." + base64url(JSON claims) + "." +
/// base64url(HMAC-SHA256), each kind with its own key, so one can never pass for the other. Refresh tokens are
/// random and kept only as their SHA-256 hash.
/// </summary>
public sealed class TokenService
{
    private const string Version = "v1";
    private const string IdKind = "id";
    private const string CustomKind = "custom";

    /// <summary>
    /// Most validated id tokens kept at once (at about 1 KB a token with its claims, 256 MB); a full cache lets go of
    /// expired tokens and of those not checked since the last time its round reached them, one at a time.
    /// </summary>
    public const int MaxCachedIdTokens = 262_144;

    private readonly SigningKeys _keys;
    private readonly BackendDatabase _database;
    private readonly BackendSettings _settings;
    private readonly TimeProvider _clock;

    // Validated id tokens and their claims until expiry: a caller's every request checks one, and the signature, the
    // decode and the claims parse need doing only once per token.
    private readonly ConcurrentDictionary<string, CachedIdToken> _validIdTokens = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, CachedIdToken>.AlternateLookup<ReadOnlySpan<char>> _validIdTokensBySpan;
    private readonly int _maxCachedIdTokens;

    /// <summary>Seconds between two sweeps of the used custom tokens past their expiry, on the injected clock.</summary>
    internal const long UsedTokenSweepSeconds = 60;

    // When sign-in next sweeps the used custom tokens; read and written by sign-in's body, under the writer.
    private long _nextUsedTokenSweepSeconds = long.MinValue / 2;
    private long _usedTokenSweeps;

    // The cached tokens in the order they came in, under its own lock: a full cache takes them from the front, keeps
    // one checked since it last came round (to the back, its mark cleared) and lets go of the first that was not. It
    // holds each entry once, and entries the cache has let go of until they come round.
    private readonly Queue<CachedIdToken> _idTokenRound = new();

    /// <summary>A validated id token and its claims; <see cref="Checked"/> is set by each check that finds it.</summary>
    private sealed class CachedIdToken(string token, string userId, long expiresAtSeconds)
    {
        public string Token { get; } = token;

        public string UserId { get; } = userId;

        public long ExpiresAtSeconds { get; } = expiresAtSeconds;

        public volatile bool Checked;
    }

    public TokenService(SigningKeys keys, BackendDatabase database, BackendSettings settings, TimeProvider clock)
        : this(keys, database, settings, clock, MaxCachedIdTokens)
    {
    }

    /// <summary>A service whose id-token cache keeps at most <paramref name="maxCachedIdTokens"/> tokens.</summary>
    internal TokenService(SigningKeys keys, BackendDatabase database, BackendSettings settings, TimeProvider clock, int maxCachedIdTokens)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxCachedIdTokens, 1);
        _keys = keys;
        _database = database;
        _settings = settings;
        _clock = clock;
        _maxCachedIdTokens = maxCachedIdTokens;
        _validIdTokensBySpan = _validIdTokens.GetAlternateLookup<ReadOnlySpan<char>>();
    }

    private long NowSeconds => _clock.GetUtcNow().ToUnixTimeSeconds();

    /// <summary>A custom token for <paramref name="userId"/>, valid for the configured lifetime; what sign-in exchanges.</summary>
    public string CreateCustomToken(string userId)
    {
        if (!UserIds.IsValid(userId)) throw new ArgumentException("Not a valid user id.", nameof(userId));
        return Sign(CustomKind, userId, _settings.CustomTokenLifetimeSeconds, _keys.CustomTokenKey);
    }

    /// <summary>
    /// An id token for <paramref name="userId"/> issued without a sign-in, for the back end's own calls to itself
    /// (it records no user and no refresh token); valid for the configured lifetime.
    /// </summary>
    internal string IssueOwnIdToken(string userId)
    {
        if (!UserIds.IsValid(userId)) throw new ArgumentException("Not a valid user id.", nameof(userId));
        return Sign(IdKind, userId, _settings.IdTokenLifetimeSeconds, _keys.IdTokenKey);
    }

    /// <summary>The user id of a valid, unexpired id token; null for anything else.</summary>
    public string? ValidateIdToken(string? token) => ValidateIdToken(token.AsSpan(), out _);

    /// <summary>The user id and expiry (Unix seconds) of a valid id token.</summary>
    public string? ValidateIdToken(string? token, out long expiresAtSeconds) => ValidateIdToken(token.AsSpan(), out expiresAtSeconds);

    /// <summary>
    /// The user id and expiry (Unix seconds) of a valid, unexpired id token; null for anything else. A token checked
    /// before answers from its cached claims, its expiry still checked against the clock on every call.
    /// </summary>
    public string? ValidateIdToken(ReadOnlySpan<char> token, out long expiresAtSeconds)
    {
        if (_validIdTokensBySpan.TryGetValue(token, out var cached))
        {
            if (cached.ExpiresAtSeconds > NowSeconds)
            {
                if (!cached.Checked) cached.Checked = true;
                expiresAtSeconds = cached.ExpiresAtSeconds;
                return cached.UserId;
            }
            _validIdTokensBySpan.TryRemove(token, out _);
            expiresAtSeconds = 0;
            return null;
        }
        string text = token.ToString();
        string? userId = Validate(text, IdKind, _keys.IdTokenKey, out expiresAtSeconds, out _);
        if (userId is not null) Remember(new CachedIdToken(text, userId, expiresAtSeconds));
        return userId;
    }

    /// <summary>Id tokens held in the validation cache (for tests and diagnostics).</summary>
    public int CachedIdTokenCount => _validIdTokens.Count;

    /// <summary>Whether the validation cache holds <paramref name="token"/> (for tests and diagnostics).</summary>
    internal bool HoldsIdToken(string token) => _validIdTokens.ContainsKey(token);

    private void Remember(CachedIdToken entry)
    {
        lock (_idTokenRound)
        {
            if (!_validIdTokens.TryAdd(entry.Token, entry)) return;
            _idTokenRound.Enqueue(entry);
            if (_idTokenRound.Count > _maxCachedIdTokens) LetOneGo();
        }
    }

    // Under the round's lock, with one entry over the cap. Each step either lets an entry go or clears the mark of
    // one, so within two rounds of the queue one goes.
    private void LetOneGo()
    {
        long now = NowSeconds;
        while (_idTokenRound.TryDequeue(out var oldest))
        {
            // Let go of already (expired at a check): nothing more to do.
            if (!_validIdTokens.TryGetValue(oldest.Token, out var held) || !ReferenceEquals(held, oldest)) return;
            if (oldest.Checked && oldest.ExpiresAtSeconds > now)
            {
                oldest.Checked = false;
                _idTokenRound.Enqueue(oldest);
                continue;
            }
            _validIdTokens.TryRemove(new KeyValuePair<string, CachedIdToken>(oldest.Token, oldest));
            return;
        }
    }

    /// <summary>
    /// Exchanges a valid custom token for an id token and a new refresh token; null when the token is not valid
    /// or was exchanged before (each custom token is good for one sign-in). The first sign-in of a user sets its
    /// creation and last sign-in times to the same millisecond; every later one sets the last sign-in time
    /// strictly after the creation time.
    /// </summary>
    public IssuedTokens? SignInWithCustomToken(string? customToken)
    {
        string? userId = Validate(customToken, CustomKind, _keys.CustomTokenKey, out long expiresAt, out string? tokenId);
        if (userId is null || string.IsNullOrEmpty(tokenId)) return null;
        string refreshToken = NewRefreshToken();
        long now = NowSeconds;
        long nowMillis = _clock.GetUtcNow().ToUnixTimeMilliseconds();
        var times = _database.Write<(long Created, long Last, bool First)?>((connection, transaction) =>
        {
            SweepUsedCustomTokens(connection, transaction, now);
            using (var used = connection.CreateCommand())
            {
                used.Transaction = transaction;
                used.CommandText = "INSERT OR IGNORE INTO used_custom_tokens(token_id, expires_seconds) VALUES($id, $expires);";
                used.Parameters.AddWithValue("$id", tokenId);
                used.Parameters.AddWithValue("$expires", expiresAt);
                if (used.ExecuteNonQuery() == 0) return null;
            }
            bool first;
            using (var user = connection.CreateCommand())
            {
                user.Transaction = transaction;
                user.CommandText = "INSERT OR IGNORE INTO users(uid, created_seconds, created_millis, last_sign_in_millis) VALUES($uid, $now, $ms, $ms);";
                user.Parameters.AddWithValue("$uid", userId);
                user.Parameters.AddWithValue("$now", now);
                user.Parameters.AddWithValue("$ms", nowMillis);
                first = user.ExecuteNonQuery() == 1;
            }
            if (!first)
            {
                using var update = connection.CreateCommand();
                update.Transaction = transaction;
                update.CommandText = "UPDATE users SET last_sign_in_millis = MAX($ms, created_millis + 1, last_sign_in_millis + 1) WHERE uid = $uid;";
                update.Parameters.AddWithValue("$uid", userId);
                update.Parameters.AddWithValue("$ms", nowMillis);
                update.ExecuteNonQuery();
            }
            using var insert = connection.CreateCommand();
            insert.Transaction = transaction;
            insert.CommandText = "INSERT INTO refresh_tokens(token_hash, uid, created_seconds, expires_seconds) VALUES($hash, $uid, $now, $expires);";
            insert.Parameters.AddWithValue("$hash", Hash(refreshToken));
            insert.Parameters.AddWithValue("$uid", userId);
            insert.Parameters.AddWithValue("$now", now);
            insert.Parameters.AddWithValue("$expires", now + _settings.RefreshTokenLifetimeDays * 86400L);
            insert.ExecuteNonQuery();
            var (created, last) = ReadTimes(connection, transaction, userId);
            return (created, last, first);
        });
        return times is { } t ? Issue(userId, refreshToken, t.Created, t.Last, t.First) : null;
    }

    // The used custom tokens past their expiry go at most once an interval: finding them reads the whole table (its
    // rows are keyed by token id), so a sweep on every sign-in would cost each sign-in every sign-in of the tokens'
    // lifetime before it. A row past expiry refuses nothing the expiry check does not, so it may stay until the next
    // sweep. Runs inside the writer's transaction, so one sign-in at a time reads and moves the next sweep's time; a
    // clock set back by more than an interval sweeps at once.
    private void SweepUsedCustomTokens(SqliteConnection connection, SqliteTransaction transaction, long now)
    {
        if (now < _nextUsedTokenSweepSeconds && now > _nextUsedTokenSweepSeconds - UsedTokenSweepSeconds * 2) return;
        using (var purge = connection.CreateCommand())
        {
            purge.Transaction = transaction;
            purge.CommandText = "DELETE FROM used_custom_tokens WHERE expires_seconds <= $now;";
            purge.Parameters.AddWithValue("$now", now);
            purge.ExecuteNonQuery();
        }
        _nextUsedTokenSweepSeconds = now + UsedTokenSweepSeconds;
        Interlocked.Increment(ref _usedTokenSweeps);
    }

    /// <summary>How many times sign-in has swept the used custom tokens past their expiry.</summary>
    internal long UsedTokenSweeps => Interlocked.Read(ref _usedTokenSweeps);

    /// <summary>A new id token for a known, unexpired refresh token; null otherwise.</summary>
    public IssuedTokens? Refresh(string? refreshToken)
    {
        if (string.IsNullOrEmpty(refreshToken) || refreshToken.Length > 128) return null;
        string hash = Hash(refreshToken);
        long now = NowSeconds;
        var found = _database.Read<(string Uid, long Created, long Last)?>(connection =>
        {
            using var command = connection.CreateCommand();
            command.CommandText = "SELECT users.uid, users.created_millis, users.last_sign_in_millis FROM refresh_tokens "
                + "JOIN users ON users.uid = refresh_tokens.uid WHERE token_hash = $hash AND expires_seconds > $now;";
            command.Parameters.AddWithValue("$hash", hash);
            command.Parameters.AddWithValue("$now", now);
            using var reader = command.ExecuteReader();
            return reader.Read() ? (reader.GetString(0), reader.GetInt64(1), reader.GetInt64(2)) : null;
        });
        return found is { } f ? Issue(f.Uid, refreshToken, f.Created, f.Last, false) : null;
    }

    private static (long Created, long Last) ReadTimes(SqliteConnection connection, SqliteTransaction transaction, string userId)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = "SELECT created_millis, last_sign_in_millis FROM users WHERE uid = $uid;";
        command.Parameters.AddWithValue("$uid", userId);
        using var reader = command.ExecuteReader();
        reader.Read();
        return (reader.GetInt64(0), reader.GetInt64(1));
    }

    /// <summary>Forgets a refresh token, so it gets no more id tokens. Unknown tokens are ignored.</summary>
    public void Revoke(string? refreshToken)
    {
        if (string.IsNullOrEmpty(refreshToken) || refreshToken.Length > 128) return;
        _database.Write((connection, transaction) =>
        {
            using var command = connection.CreateCommand();
            command.Transaction = transaction;
            command.CommandText = "DELETE FROM refresh_tokens WHERE token_hash = $hash;";
            command.Parameters.AddWithValue("$hash", Hash(refreshToken));
            command.ExecuteNonQuery();
        });
    }

    /// <summary>Deletes refresh tokens past their lifetime; answers how many. Run at start and daily.</summary>
    public int PruneExpired()
    {
        long now = NowSeconds;
        return _database.Write((connection, transaction) =>
        {
            using var command = connection.CreateCommand();
            command.Transaction = transaction;
            command.CommandText = "DELETE FROM refresh_tokens WHERE expires_seconds <= $now;";
            command.Parameters.AddWithValue("$now", now);
            return command.ExecuteNonQuery();
        });
    }

    private IssuedTokens Issue(string userId, string refreshToken, long created, long last, bool first) =>
        new(userId, Sign(IdKind, userId, _settings.IdTokenLifetimeSeconds, _keys.IdTokenKey), refreshToken, _settings.IdTokenLifetimeSeconds,
            created, last, first);

    private string Sign(string kind, string userId, int lifetimeSeconds, byte[] key)
    {
        long now = NowSeconds;
        var claims = JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, object>
        {
            ["typ"] = kind,
            ["uid"] = userId,
            ["iat"] = now,
            ["exp"] = now + lifetimeSeconds,
            ["jti"] = Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(9)),
        });
        string body = Version + "." + Base64Url.EncodeToString(claims);
        return body + "." + Base64Url.EncodeToString(HMACSHA256.HashData(key, Encoding.ASCII.GetBytes(body)));
    }

    private string? Validate(string? token, string kind, byte[] key, out long expiresAt, out string? tokenId)
    {
        expiresAt = 0;
        tokenId = null;
        if (string.IsNullOrEmpty(token) || token.Length > 2048) return null;
        int lastDot = token.LastIndexOf('.');
        // "v1." + claims + "." + signature: the last dot must come after the version's own dot.
        if (lastDot <= Version.Length || !token.StartsWith(Version + ".", StringComparison.Ordinal)) return null;
        string body = token[..lastDot];
        byte[] signature;
        byte[] claimsBytes;
        try
        {
            signature = Base64Url.DecodeFromChars(token.AsSpan(lastDot + 1));
            claimsBytes = Base64Url.DecodeFromChars(body.AsSpan(Version.Length + 1));
        }
        catch (FormatException)
        {
            return null;
        }
        var expected = HMACSHA256.HashData(key, Encoding.ASCII.GetBytes(body));
        if (!CryptographicOperations.FixedTimeEquals(expected, signature)) return null;
        try
        {
            using var claims = JsonDocument.Parse(claimsBytes);
            var root = claims.RootElement;
            if (root.GetProperty("typ").GetString() != kind) return null;
            string? userId = root.GetProperty("uid").GetString();
            long exp = root.GetProperty("exp").GetInt64();
            if (!UserIds.IsValid(userId) || exp <= NowSeconds) return null;
            expiresAt = exp;
            tokenId = root.TryGetProperty("jti", out var jti) && jti.ValueKind == JsonValueKind.String ? jti.GetString() : null;
            return userId;
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            return null;
        }
    }

    private static string NewRefreshToken() => Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(32));

    private static string Hash(string refreshToken) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(refreshToken)));
}
