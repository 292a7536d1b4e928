/*
 * Gets a push token for the signed-in user, binds it to the document channel and announces it to
 * handlers, and turns messages from that channel into events. The constructor loads the stored
 * settings and registers if they say so; later registrations start from a sign-in or from the
 * switch. Register runs a retry loop in the background, and _generation tells it whether it is
 * still the current one. State shared between threads is guarded by _lock, while file writes,
 * channel calls and handlers run outside it.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.Platform.Backend;

/// <summary>
/// Push messaging against the back end: the token is issued by the back end to the signed-in user and kept, per user, in a
/// file of the installation (readable by the user only), so a user who signs in again gets the same token and keeps its
/// topics. Messages arrive over the client's event channel, which is bound to the token. Safe from any thread; events on
/// the main thread.
/// </summary>
public sealed class PushMessagingClient : IPushMessaging
{
    private const string FileName = "push-messaging.json";
    private static readonly TimeSpan _maxRetryDelay = TimeSpan.FromSeconds(30);

    private readonly BackendApp _app;
    private readonly BackendHttp _http;
    private readonly string _filePath;
    private readonly object _lock = new();
    /// <summary>
    /// False until Load finds a stored value, so a new installation does not register until the
    /// switch is turned on.
    /// </summary>
    private bool _autoInit;
    // Per user of this installation: each keeps the token, and with it the topics the server subscribed it to.
    private readonly Dictionary<string, string> _storedTokens = new(StringComparer.Ordinal);
    /// <summary>
    /// Cleared at each sign-in or sign-out and set again by a successful registration, whereas
    /// _storedTokens outlives the session.
    /// </summary>
    private string? _activeToken;
    // The token the handlers have been told of: a handler added later is told it once; one added while the token's
    // own announcement is still queued hears that announcement instead, not both.
    private string? _announcedToken;
    /// <summary>
    /// Raised by each sign-in change and each Register call. A loop keeps the value it started with
    /// and stops once the two differ: one started at 3 drops its reply if a sign-out has made it 4.
    /// </summary>
    private int _generation;
    private EventHandler<PushTokenEventArgs>? _tokenReceived;

    private sealed record Stored(
        [property: JsonPropertyName("autoInit")] bool AutoInit,
        [property: JsonPropertyName("tokens")] Dictionary<string, string>? Tokens);

    internal PushMessagingClient(BackendApp app)
    {
        _app = app;
        _http = app.Http;
        _filePath = Path.Combine(app.Options.DataDirectory, FileName);
        // Must precede Register, since it fills both the switch tested below and the stored tokens
        // that Register sends along.
        Load();
        app.Auth.StateChanged += OnAuthStateChanged;
        app.Documents.Channel.PushMessageArrived += OnPushMessage;
        if (_autoInit) Register();
    }

    /// <summary>The client of the default <see cref="BackendApp"/>, or null before one was created.</summary>
    public static PushMessagingClient? DefaultInstance => BackendApp.DefaultInstance?.Push;

    /// <summary>The token registered for the signed-in user in this run, or null.</summary>
    public string? Token
    {
        get { lock (_lock) return _activeToken; }
    }

    public bool TokenRegistrationOnInitEnabled
    {
        get { lock (_lock) return _autoInit; }
        set
        {
            lock (_lock)
            {
                // An unchanged value returns here, so it causes neither a file write nor a second
                // registration.
                if (_autoInit == value) return;
                _autoInit = value;
            }
            Save();
            // Switching off does not clear the current token; it only makes a loop still trying
            // stop at its next check.
            if (value) Register();
        }
    }

    // A desktop shows notifications without asking.
    public Task RequestPermissionAsync() => Task.Run(() => { });

    public event EventHandler<PushTokenEventArgs>? TokenReceived
    {
        add
        {
            if (value is null) return;
            string? current;
            lock (_lock)
            {
                // Adding the handler and reading the announced token share one lock, as do the
                // matching steps in Register's posted action. A new handler is therefore either in
                // the list that action takes or sees the token here, but not both.
                _tokenReceived += value;
                current = _announcedToken;
            }
            if (current is not null)
                _app.Options.PostToMainThread(() =>
                {
                    // The handler may have been removed between the post and this run, so it is
                    // looked up again before being called.
                    bool stillAdded;
                    lock (_lock) stillAdded = _tokenReceived?.GetInvocationList().Contains(value) == true;
                    if (stillAdded) Raise(value, current);
                });
        }
        remove
        {
            lock (_lock) _tokenReceived -= value;
        }
    }

    public event EventHandler<PushMessageEventArgs>? MessageReceived;

    private void OnAuthStateChanged(AuthUser? user)
    {
        lock (_lock)
        {
            // Raised in the same lock that clears the tokens, so a late reply for the previous
            // user cannot set _activeToken again.
            _generation++;
            _activeToken = null;
            _announcedToken = null;
        }
        _app.Documents.Channel.BindPushToken(null);
        if (user is not null && TokenRegistrationOnInitEnabled) Register();
    }

    // Registers for the signed-in user until it succeeds, the user changes or the switch is turned off.
    private void Register()
    {
        var user = _app.Auth.CurrentUser;
        if (user is null) return;
        int generation;
        string? held;
        lock (_lock)
        {
            // Raising the number makes an earlier loop stale, so repeated calls do not leave
            // several loops retrying.
            generation = ++_generation;
            // Null for a user without a stored token; otherwise sent with the request so that the
            // user can keep the same token.
            held = _storedTokens.GetValueOrDefault(user.UserId);
        }
        _ = Task.Run(async () =>
        {
            var delay = TimeSpan.FromSeconds(1);
            while (true)
            {
                string? token = null;
                try
                {
                    token = await RequestTokenAsync(held).ConfigureAwait(false);
                }
                catch (Exception e) when (BackendHttp.IsTransportFailure(e) || e is AuthException or JsonException)
                {
                    // The token stays null here, which leads past the success branch to the delay
                    // and another attempt.
                    _app.Options.Log(LogLevel.Warning, "Push registration failed (" + e.GetType().Name + "); retrying.");
                }
                lock (_lock)
                {
                    // Checked after failures too, so an outdated loop ends instead of retrying.
                    // The user is compared besides the generation because StateChanged is raised
                    // on the main thread and may run after CurrentUser has changed.
                    if (generation != _generation || !_autoInit || _app.Auth.CurrentUser?.UserId != user.UserId) return;
                    if (token is not null)
                    {
                        _activeToken = token;
                        _storedTokens[user.UserId] = token;
                    }
                }
                if (token is not null)
                {
                    Save();
                    try
                    {
                        _app.Documents.Channel.BindPushToken(token);
                    }
                    catch (ObjectDisposedException)
                    {
                        // The channel is closed, so there is nothing to bind to and the token is
                        // not announced.
                        return;
                    }
                    _app.Options.PostToMainThread(() =>
                    {
                        EventHandler<PushTokenEventArgs>? handlers;
                        lock (_lock)
                        {
                            // A sign-out or newer registration may have come since the post; its
                            // token must not be announced as current.
                            if (generation != _generation) return;
                            handlers = _tokenReceived;
                            _announcedToken = token;
                        }
                        if (handlers is not null) Raise(handlers, token);
                    });
                    return;
                }
                await Task.Delay(delay).ConfigureAwait(false);
                // Doubles up to the cap: waits of 1, 2, 4, 8, 16 and then 30 seconds.
                delay = TimeSpan.FromTicks(Math.Min(delay.Ticks * 2, _maxRetryDelay.Ticks));
            }
        });
    }

    private async Task<string?> RequestTokenAsync(string? held)
    {
        var idToken = await _app.Auth.GetIdTokenAsync().ConfigureAwait(false);
        var body = JsonSerializer.SerializeToUtf8Bytes(new PushTokenRecord(held), AuthWire.JsonOptions);
        var (status, reply) = await _http.SendAsync(HttpMethod.Post, WireRoutes.PushRegister.TrimStart('/'), body, idToken,
            _app.Options.RequestTimeout, CancellationToken.None).ConfigureAwait(false);
        if (status != 200) throw new IOException("The back end answered HTTP " + status + ".");
        var token = JsonSerializer.Deserialize<PushTokenRecord>(reply, AuthWire.JsonOptions)?.Token;
        // Checked before returning, so an invalid token is never stored, bound or announced.
        if (!PushWire.IsValidToken(token)) throw new IOException("The back end answered no valid push token.");
        return token;
    }

    private void Raise(EventHandler<PushTokenEventArgs> handlers, string token)
    {
        // Handlers are called one by one, because a combined call would stop at the first that
        // throws and leave the rest untold.
        foreach (var handler in handlers.GetInvocationList().Cast<EventHandler<PushTokenEventArgs>>())
        {
            try
            {
                handler(this, new PushTokenEventArgs(token));
            }
            catch (Exception e)
            {
                _app.Options.Log(LogLevel.Error, "A push token handler threw: " + e.GetType().Name + ": " + e.Message);
            }
        }
    }

    // Main thread (the channel delivers there).
    private void OnPushMessage(Dictionary<string, object?>? data)
    {
        var handlers = MessageReceived;
        if (handlers is null) return;
        // Null data still raises the event, with a null Message. All handlers get the same args
        // object.
        var args = new PushMessageEventArgs(Read(data));
        foreach (var handler in handlers.GetInvocationList().Cast<EventHandler<PushMessageEventArgs>>())
        {
            try
            {
                handler(this, args);
            }
            catch (Exception e)
            {
                _app.Options.Log(LogLevel.Error, "A push message handler threw: " + e.GetType().Name + ": " + e.Message);
            }
        }
    }

    private static PushMessage? Read(Dictionary<string, object?>? data)
    {
        if (data is null) return null;
        PushNotification? notification = null;
        // A notification that is missing or not a map stays null, while a missing or non-text
        // title or body becomes empty text.
        if (data.GetValueOrDefault(PushWire.NotificationKey) is Dictionary<string, object?> part)
            notification = new PushNotification(part.GetValueOrDefault(PushWire.TitleKey) as string ?? "", part.GetValueOrDefault(PushWire.BodyKey) as string ?? "");
        var fields = new Dictionary<string, string>(StringComparer.Ordinal);
        // Keeps text values only: of level = 5 and name = "x", just name remains.
        if (data.GetValueOrDefault(PushWire.DataKey) is Dictionary<string, object?> values)
            foreach (var (key, value) in values)
                if (value is string text) fields[key] = text;
        return new PushMessage(data.GetValueOrDefault(PushWire.FromKey) as string ?? "", notification, fields);
    }

    private void Load()
    {
        try
        {
            if (!File.Exists(_filePath)) return;
            var stored = JsonSerializer.Deserialize<Stored>(File.ReadAllBytes(_filePath));
            if (stored is null) return;
            _autoInit = stored.AutoInit;
            // Entries are checked singly, so one bad token is skipped without losing the others.
            if (stored.Tokens is not null)
                foreach (var (userId, token) in stored.Tokens)
                    if (!string.IsNullOrEmpty(userId) && PushWire.IsValidToken(token)) _storedTokens[userId] = token;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            _app.Options.Log(LogLevel.Warning, "The push settings could not be read (" + e.GetType().Name + "); starting without.");
        }
    }

    private void Save()
    {
        Stored stored;
        // The copy is taken under the lock because a registration may change the dictionary while
        // it is being serialized.
        lock (_lock) stored = new Stored(_autoInit, new Dictionary<string, string>(_storedTokens, StringComparer.Ordinal));
        try
        {
            PrivateFile.WriteAllBytes(_filePath, JsonSerializer.SerializeToUtf8Bytes(stored));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The settings in memory stay in force for this run; only the file keeps its earlier
            // content.
            _app.Options.Log(LogLevel.Warning, "The push settings could not be saved (" + e.GetType().Name + ").");
        }
    }
}
