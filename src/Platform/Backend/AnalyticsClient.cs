/*
 * Queues named events in memory and posts them from a single background loop. Logging an event
 * checks it, stamps it with the user id, user properties and time of that moment, and then tries
 * to start the loop; a session change tries the same, which is how events logged while signed out
 * get sent. The loop takes batches from the front until the queue is empty or nobody is signed in.
 * One lock guards the queue, the user data and the flags, and is released before any network call.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.Platform.Backend;

/// <summary>
/// Analytics against the back end, which appends the events to its event log. Events are sent in order, in batches, as
/// the signed-in user; events logged before anyone signs in wait (at most <see cref="MaxPending"/>, oldest dropped first)
/// and go with the first sign-in. A batch the back end does not take is dropped with a log line. Safe from any thread.
/// </summary>
public sealed partial class AnalyticsClient : IAnalyticsSink
{
    public const int MaxPending = 1000;
    private const int MaxValueLength = 100;

    private readonly BackendApp _app;
    private readonly BackendHttp _http;
    private readonly object _lock = new();
    private readonly List<AnalyticsEventRecord> _pending = new();
    private readonly Dictionary<string, string> _userProperties = new(StringComparer.Ordinal);
    private bool _collectionEnabled = true;
    private string? _userId;
    /// <summary>
    /// True while a send loop runs. It is set and cleared under the lock together with the check of
    /// the queue, so an event is either seen by the running loop or starts a new one.
    /// </summary>
    private bool _sending;
    private bool _droppedLogged;

    /// <summary>
    /// An ASCII letter, then up to 39 letters, digits or underscores: "round_2" passes, "2nd_round"
    /// does not.
    /// </summary>
    [GeneratedRegex("^[A-Za-z][A-Za-z0-9_]{0,39}$", RegexOptions.CultureInvariant)]
    private static partial Regex NamePattern();

    internal AnalyticsClient(BackendApp app)
    {
        _app = app;
        _http = app.Http;
        // AuthClient raises this outside its own lock. That matters because StartSending reads
        // CurrentUser, which takes that lock, while holding this one; raising it inside would
        // allow a deadlock.
        app.Auth.SessionChanged += StartSending;
    }

    /// <summary>The client of the default <see cref="BackendApp"/>, or null before one was created.</summary>
    public static AnalyticsClient? DefaultInstance => BackendApp.DefaultInstance?.Analytics;

    /// <summary>Events logged and not sent yet.</summary>
    public int PendingCount
    {
        // Leaves out a batch the loop has already taken, even if its request is still running.
        get { lock (_lock) return _pending.Count; }
    }

    /// <summary>
    /// Affects new events only: those already queued are still sent after collection is turned off.
    /// </summary>
    public void SetCollectionEnabled(bool enabled)
    {
        lock (_lock) _collectionEnabled = enabled;
    }

    public void SetUserId(string? userId)
    {
        lock (_lock) _userId = userId;
    }

    public void SetUserProperty(string name, string? value)
    {
        if (name is null || !NamePattern().IsMatch(name))
        {
            _app.Options.Log(LogLevel.Warning, "Analytics: user property name \"" + name + "\" is not valid; ignored.");
            return;
        }
        lock (_lock)
        {
            // Null removes the property; events already queued keep the copy they were given.
            if (value is null) _userProperties.Remove(name);
            else _userProperties[name] = Clip(value);
        }
    }

    public void LogEvent(string name) => Add(name, null);

    public void LogEvent(string name, string parameterName, string parameterValue)
    {
        if (parameterName is null || !NamePattern().IsMatch(parameterName))
        {
            _app.Options.Log(LogLevel.Warning, "Analytics: parameter name \"" + parameterName + "\" of " + name + " is not valid; event dropped.");
            return;
        }
        Add(name, new Dictionary<string, string>(StringComparer.Ordinal) { [parameterName] = Clip(parameterValue ?? "") });
    }

    /// <summary>
    /// Leaves the collection setting as it is, and cannot recall a batch that the loop has already
    /// taken.
    /// </summary>
    public void ResetData()
    {
        lock (_lock)
        {
            _userId = null;
            _userProperties.Clear();
            _pending.Clear();
        }
    }

    private void Add(string name, Dictionary<string, string>? parameters)
    {
        if (name is null || !NamePattern().IsMatch(name))
        {
            _app.Options.Log(LogLevel.Warning, "Analytics: event name \"" + name + "\" is not valid; dropped.");
            return;
        }
        lock (_lock)
        {
            if (!_collectionEnabled) return;
            // At 1000 waiting events the oldest goes, leaving 999, and the new one makes 1000
            // again. The warning is logged once per client.
            if (_pending.Count >= MaxPending)
            {
                _pending.RemoveAt(0);
                if (!_droppedLogged) _app.Options.Log(LogLevel.Warning, "Analytics: too many events waiting; the oldest are dropped.");
                _droppedLogged = true;
            }
            // The properties are copied because the shared dictionary may change before the event
            // is sent.
            _pending.Add(new AnalyticsEventRecord(name, parameters, _userId,
                _userProperties.Count == 0 ? null : new Dictionary<string, string>(_userProperties, StringComparer.Ordinal),
                _app.Options.Clock.GetUtcNow().ToUnixTimeMilliseconds()));
        }
        StartSending();
    }

    private void StartSending()
    {
        lock (_lock)
        {
            // A second loop could overtake the first and break the order of events.
            if (_sending || _pending.Count == 0 || _app.Auth.CurrentUser is null) return;
            _sending = true;
        }
        _ = Task.Run(SendLoopAsync);
    }

    private async Task SendLoopAsync()
    {
        while (true)
        {
            List<AnalyticsEventRecord> batch;
            lock (_lock)
            {
                if (_pending.Count == 0 || _app.Auth.CurrentUser is null)
                {
                    _sending = false;
                    return;
                }
                int count = Math.Min(_pending.Count, AnalyticsBatch.MaxEvents);
                batch = _pending.GetRange(0, count);
                // Taken out before sending, so a failed batch is lost rather than sent twice.
                _pending.RemoveRange(0, count);
            }
            try
            {
                // Throws AuthException if the user signed out since the check above; the batch is
                // then dropped and the next round ends the loop.
                var idToken = await _app.Auth.GetIdTokenAsync().ConfigureAwait(false);
                var body = JsonSerializer.SerializeToUtf8Bytes(new AnalyticsBatch(batch), AuthWire.JsonOptions);
                var (status, _) = await _http.SendAsync(HttpMethod.Post, WireRoutes.AnalyticsEvents.TrimStart('/'), body, idToken,
                    _app.Options.RequestTimeout, CancellationToken.None).ConfigureAwait(false);
                if (status != 200)
                    _app.Options.Log(LogLevel.Warning, "Analytics: the back end refused " + batch.Count + " events (HTTP " + status + ").");
            }
            catch (Exception e) when (BackendHttp.IsTransportFailure(e) || e is AuthException)
            {
                _app.Options.Log(LogLevel.Warning, "Analytics: " + batch.Count + " events could not be sent (" + e.GetType().Name + ").");
            }
        }
    }

    /// <summary>
    /// Cuts a value of 130 characters to its first 100.
    /// </summary>
    private static string Clip(string value) => value.Length <= MaxValueLength ? value : value[..MaxValueLength];
}
