using System.Text.Json;
using System.Text.Json.Serialization;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.Platform.Backend;

/// <summary>
/// The signed-in user of the back end. The user (with the refresh token) is kept in a file only the user may
/// read, so a run starts signed in when the last one ended so. Id tokens are fetched and refreshed as needed.
/// </summary>
public sealed class AuthClient : IAuthClient
{
    private const string SessionFileName = "backend-auth.json";

    /// <summary>Refresh this long before the id token's expiry, so no request carries one that just ran out.</summary>
    private static readonly TimeSpan _refreshMargin = TimeSpan.FromMinutes(2);

    private readonly BackendHttp _http;
    private readonly BackendClientOptions _options;
    private readonly string _sessionPath;
    private readonly object _lock = new();
    private Session? _session;
    private Task<string>? _refreshing;
    private bool _refused;

    private sealed record Session(string UserId, string RefreshToken, string? IdToken, DateTimeOffset IdTokenExpiresAt,
        ulong CreationTimestamp, ulong LastSignInTimestamp)
    {
        public AuthUser User => new(UserId, CreationTimestamp, LastSignInTimestamp);
    }

    private sealed record StoredSession(
        [property: JsonPropertyName("userId")] string? UserId,
        [property: JsonPropertyName("refreshToken")] string? RefreshToken,
        [property: JsonPropertyName("creationTimestamp")] ulong CreationTimestamp = 0,
        [property: JsonPropertyName("lastSignInTimestamp")] ulong LastSignInTimestamp = 0);

    internal AuthClient(BackendHttp http, BackendClientOptions options)
    {
        _http = http;
        _options = options;
        _sessionPath = Path.Combine(options.DataDirectory, SessionFileName);
        _session = Load();
    }

    /// <summary>The signed-in user, or null. Readable from any thread.</summary>
    public AuthUser? CurrentUser
    {
        get
        {
            lock (_lock) return _session?.User;
        }
    }

    /// <summary>Raised on the main thread after every sign-in and sign-out, with the new user (null when signed out).</summary>
    public event Action<AuthUser?>? StateChanged;

    /// <summary>
    /// True from the back end's refusal of the session (which signed the user out) to the next sign-in or sign-out, so
    /// that a listener attached after the refusal still learns the session ended. Readable from any thread.
    /// </summary>
    public bool SessionRefused
    {
        get
        {
            lock (_lock) return _refused;
        }
    }

    /// <summary>Raised on the thread that changed it whenever the signed-in user or session changes (for the listener channel).</summary>
    internal event Action? SessionChanged;

    /// <summary>
    /// Exchanges a custom token for a session. Completes on a worker thread with the user, or faults with
    /// <see cref="AuthException"/>: the server's refusal, or code 14 when the back end cannot be reached.
    /// </summary>
    public Task<AuthUser> SignInWithCustomTokenAsync(string customToken, CancellationToken cancellation = default) =>
        Task.Run(async () =>
        {
            var body = JsonSerializer.SerializeToUtf8Bytes(new CustomTokenSignInRequest(customToken), AuthWire.JsonOptions);
            var reply = await PostAsync(WireRoutes.SignInWithCustomToken, body, cancellation).ConfigureAwait(false);
            var session = new Session(reply.UserId, reply.RefreshToken, reply.IdToken, ExpiryOf(reply),
                Millis(reply.CreationTimestamp), Millis(reply.LastSignInTimestamp));
            lock (_lock)
            {
                _session = session;
                _refreshing = null;
                _refused = false;
            }
            Save(session);
            Changed(session.User);
            return session.User;
        }, CancellationToken.None);

    /// <summary>
    /// Signs out at once (the user is forgotten locally before the task completes) and tells the back end to
    /// revoke the refresh token; the task completes on a worker thread when that is done or has failed.
    /// </summary>
    public Task SignOutAsync() =>
        Task.Run(async () =>
        {
            Session? old;
            lock (_lock)
            {
                old = _session;
                _session = null;
                _refreshing = null;
                _refused = false;
            }
            Delete();
            if (old is null) return;
            Changed(null);
            try
            {
                var body = JsonSerializer.SerializeToUtf8Bytes(new RefreshTokenRequest(old.RefreshToken), AuthWire.JsonOptions);
                await _http.SendAsync(HttpMethod.Post, WireRoutes.SignOut.TrimStart('/'), body, null,
                    TimeSpan.FromSeconds(3), CancellationToken.None).ConfigureAwait(false);
            }
            catch (Exception e) when (BackendHttp.IsTransportFailure(e))
            {
                _options.Log(LogLevel.Warning, "Sign-out could not reach the back end; the session ends locally only.");
            }
        });

    /// <summary>
    /// A valid id token of the signed-in user, refreshed when close to expiry. Faults with
    /// <see cref="AuthException"/>: code 16 when nobody is signed in or the session was revoked (which signs out),
    /// code 14 when the back end cannot be reached.
    /// </summary>
    public async Task<string> GetIdTokenAsync(bool forceRefresh = false, CancellationToken cancellation = default)
    {
        Task<string> refresh;
        lock (_lock)
        {
            if (_session is null) throw new AuthException(BackendErrorCode.Unauthenticated, "No user is signed in.");
            if (!forceRefresh && _session.IdToken is not null && _session.IdTokenExpiresAt - _refreshMargin > _options.Clock.GetUtcNow())
                return _session.IdToken;
            var session = _session;
            // One refresh at a time; a finished one (failed, or its token now stale) is replaced.
            if (_refreshing is null || _refreshing.IsCompleted) _refreshing = Task.Run(() => RefreshAsync(session));
            refresh = _refreshing;
        }
        return await refresh.WaitAsync(cancellation).ConfigureAwait(false);
    }

    /// <summary>The id token, or null when nobody is signed in (the request then goes without one).</summary>
    internal async Task<string?> TryGetIdTokenAsync(CancellationToken cancellation)
    {
        if (CurrentUser is null) return null;
        try
        {
            return await GetIdTokenAsync(false, cancellation).ConfigureAwait(false);
        }
        catch (AuthException e) when (e.ErrorCode == BackendErrorCode.Unauthenticated)
        {
            return null;
        }
    }

    private async Task<string> RefreshAsync(Session session)
    {
        var body = JsonSerializer.SerializeToUtf8Bytes(new RefreshTokenRequest(session.RefreshToken), AuthWire.JsonOptions);
        AuthTokenReply reply;
        try
        {
            reply = await PostAsync(WireRoutes.Refresh, body, CancellationToken.None).ConfigureAwait(false);
        }
        catch (AuthException e) when (e.ErrorCode == BackendErrorCode.Unauthenticated)
        {
            // The back end no longer knows the session (revoked, or another installation's database).
            bool signedOut = false;
            lock (_lock)
            {
                if (ReferenceEquals(_session, session))
                {
                    _session = null;
                    _refused = true;
                    signedOut = true;
                }
            }
            if (signedOut)
            {
                Delete();
                _options.Log(LogLevel.Warning, "The back end refused the saved session; signed out.");
                Changed(null);
            }
            throw;
        }
        if (reply.UserId != session.UserId) throw new AuthException(BackendErrorCode.Internal, "The refresh answered for another user.");
        lock (_lock)
        {
            if (ReferenceEquals(_session, session))
                _session = session with
                {
                    IdToken = reply.IdToken,
                    IdTokenExpiresAt = ExpiryOf(reply),
                    CreationTimestamp = reply.CreationTimestamp > 0 ? Millis(reply.CreationTimestamp) : session.CreationTimestamp,
                    LastSignInTimestamp = reply.LastSignInTimestamp > 0 ? Millis(reply.LastSignInTimestamp) : session.LastSignInTimestamp,
                };
        }
        return reply.IdToken;
    }

    private static ulong Millis(long value) => value > 0 ? (ulong)value : 0;

    private DateTimeOffset ExpiryOf(AuthTokenReply reply) => _options.Clock.GetUtcNow().AddSeconds(reply.ExpiresInSeconds);

    private async Task<AuthTokenReply> PostAsync(string route, byte[] body, CancellationToken cancellation)
    {
        int status;
        byte[] reply;
        try
        {
            (status, reply) = await _http.SendAsync(HttpMethod.Post, route.TrimStart('/'), body, null, _options.RequestTimeout, cancellation)
                .ConfigureAwait(false);
        }
        catch (Exception e) when (BackendHttp.IsTransportFailure(e))
        {
            throw new AuthException(BackendErrorCode.Unavailable, "The back end cannot be reached: " + e.Message);
        }
        if (ErrorEnvelope.TryRead(reply, out var error)) throw new AuthException(error.Code, error.Message);
        AuthTokenReply? parsed = null;
        if (status == 200)
        {
            try
            {
                parsed = JsonSerializer.Deserialize<AuthTokenReply>(reply, AuthWire.JsonOptions);
            }
            catch (JsonException)
            {
            }
        }
        if (parsed is null || string.IsNullOrEmpty(parsed.UserId) || string.IsNullOrEmpty(parsed.IdToken) || string.IsNullOrEmpty(parsed.RefreshToken))
            throw new AuthException(BackendErrorCode.Internal, "Malformed reply (HTTP " + status + ").");
        return parsed;
    }

    private void Changed(AuthUser? user)
    {
        SessionChanged?.Invoke();
        _options.PostToMainThread(() => StateChanged?.Invoke(user));
    }

    private Session? Load()
    {
        try
        {
            if (!File.Exists(_sessionPath)) return null;
            var stored = JsonSerializer.Deserialize<StoredSession>(File.ReadAllBytes(_sessionPath));
            if (string.IsNullOrEmpty(stored?.UserId) || string.IsNullOrEmpty(stored.RefreshToken))
            {
                _options.Log(LogLevel.Warning, "The saved session is incomplete; starting signed out.");
                return null;
            }
            return new Session(stored.UserId, stored.RefreshToken, null, DateTimeOffset.MinValue, stored.CreationTimestamp, stored.LastSignInTimestamp);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            _options.Log(LogLevel.Warning, "The saved session could not be read (" + e.GetType().Name + "); starting signed out.");
            return null;
        }
    }

    private void Save(Session session)
    {
        try
        {
            PrivateFile.WriteAllBytes(_sessionPath, JsonSerializer.SerializeToUtf8Bytes(
                new StoredSession(session.UserId, session.RefreshToken, session.CreationTimestamp, session.LastSignInTimestamp)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _options.Log(LogLevel.Warning, "The session could not be saved (" + e.GetType().Name + "); the next run starts signed out.");
        }
    }

    private void Delete()
    {
        try
        {
            File.Delete(_sessionPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _options.Log(LogLevel.Warning, "The saved session could not be deleted (" + e.GetType().Name + ").");
        }
    }
}
