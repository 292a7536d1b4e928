/*
 * Checks how the ingestion client batches, retries and drops events and ties them to sessions, on
 * a clock moved by hand. Each test opens the client with a recording REST client, lets one flush
 * interval pass with Period, then answers the recorded post itself, so the test decides when a
 * request succeeds or fails. Session state is kept in Preferences, outside the client, which is
 * how a later Open can end an earlier session and why the keys are cleared around each test.
 */
using System.Text.Json;
using TenvoraZuvo.App.Chat.Client;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Tests.Shared;

namespace TenvoraZuvo.Tests.Chat;

[Collection(VocoraLogCollection.Name)]
public sealed class VocoraIngestionTests : IDisposable
{
    private readonly ManualTimeProvider _clock = new(new DateTimeOffset(2026, 12, 18, 12, 0, 0, TimeSpan.Zero));
    private readonly VocoraActionDispatcher _dispatcher;
    private readonly VocoraIngestionClient _ingestion;
    private readonly PostRecorder _rest = new();
    /// <summary>
    /// Being a field initializer, the capture is in place before the constructor body creates the
    /// client.
    /// </summary>
    private readonly VocoraLogCapture _log = new();

    public VocoraIngestionTests()
    {
        // A session left in Preferences would make the first Open queue a session_ended ahead of
        // session_started and shift the expected batches.
        ClearKeys();
        _dispatcher = new VocoraActionDispatcher(_clock);
        _ingestion = new VocoraIngestionClient(new VocoraInMemoryEventLog(), _dispatcher, "http://127.0.0.1:1/v1", _clock);
    }

    private static void ClearKeys()
    {
        Preferences.DeleteKey(VocoraIngestionClient.KEY_SESSION);
        Preferences.DeleteKey(VocoraIngestionClient.KEY_SESSION_START_TS);
        Preferences.DeleteKey(VocoraIngestionClient.KEY_SESSION_UPDATE_TS);
    }

    public void Dispose()
    {
        ClearKeys();
        _log.Dispose();
    }

    /// <summary>Records each post and answers it when told.</summary>
    private sealed class PostRecorder : IVocoraAuthRestClient
    {
        public List<(string Path, JsonElement[] Events, Action<string?, VocoraException?> Answer)> Posts { get; } = new();

        /// <summary>
        /// Clone detaches each element from its JsonDocument, so a test can read the events long
        /// after the post. The callback is stored and not run, which leaves the request in flight
        /// until the test calls Answer.
        /// </summary>
        public void Post(string? host, string? path, string? json, Action<string?, VocoraException?> callback) =>
            Posts.Add((path!, JsonDocument.Parse(json!).RootElement.EnumerateArray().Select(e => e.Clone()).ToArray(), callback));

        /// <summary>
        /// The members below throw, so ingestion reaching for something other than Post shows up as
        /// an exception.
        /// </summary>
        public void Open(VocoraSessionRepository? sessionRepository, Action<VocoraException?> callback) => throw new NotSupportedException();
        public void Close() => throw new NotSupportedException();
        public void FetchSessionToken(Action<VocoraException?> callback) => throw new NotSupportedException();
        public void Delete(string? host, string? path, string? json, Action<string?, VocoraException?> callback) => throw new NotSupportedException();
        public void Get(string? host, string? path, Action<string?, VocoraException?> callback) => throw new NotSupportedException();
    }

    /// <summary>
    /// Puts the server 60 seconds behind the local clock, so a time taken from the local clock
    /// without the offset given to Open would fail the assertions.
    /// </summary>
    private long ServerNow => _clock.GetUtcNow().ToUnixTimeMilliseconds() - 60_000;

    private void Period()
    {
        // The clock must move before Process, since the dispatcher reads this clock to find what
        // is due.
        _clock.Advance(TimeSpan.FromMilliseconds(VocoraIngestionClient.LOG_FLUSH_INTERVAL));
        _dispatcher.Process();
    }

    private static string[] Types(JsonElement[] events) => events.Select(e => e.GetProperty("type").GetString()!).ToArray();

    [Fact]
    public void TheSecondOpenEndsTheFirstSessionBeforeStartingTheNextInOneBatch()
    {
        _ingestion.Open("ann", ServerNow, _rest);
        Period();
        var first = Assert.Single(_rest.Posts);
        Assert.Equal("/events", first.Path);
        var started = Assert.Single(first.Events);
        Assert.Equal(["user_id", "type", "ver", "session_id", "time", "platform"], started.EnumerateObject().Select(p => p.Name));
        // The event was stamped at Open, and Period has since moved the clock by 5000 ms, hence
        // the subtraction.
        Assert.Equal(("session_started", 1, ServerNow - 5000), (started.GetProperty("type").GetString(), started.GetProperty("ver").GetInt32(), started.GetProperty("time").GetInt64()));
        string firstSession = started.GetProperty("session_id").GetString()!;
        first.Answer("{}", null);

        _clock.Advance(TimeSpan.FromMilliseconds(7_900));
        _ingestion.TextMessageSent("global", "bye", "Ann");
        bool closed = false;
        // With no request in flight, Close posts the pending text message at once and holds its
        // callback until that post is answered.
        _ingestion.Close(() => closed = true);
        Assert.False(closed);
        Assert.Equal(2, _rest.Posts.Count);
        _rest.Posts[1].Answer("{}", null);
        Assert.True(closed);

        _ingestion.Open("ann", ServerNow, _rest);
        Period();
        var second = _rest.Posts[2].Events;
        // Close itself queued no session_ended; the next Open writes it, under the old session's
        // id, before it starts a new one.
        Assert.Equal(["session_ended", "session_started"], Types(second));
        Assert.Equal(firstSession, second[0].GetProperty("session_id").GetString());
        // Seconds, cut down to a whole number: 5000 ms from Period plus 7900 ms is 12,900 ms,
        // which gives 12.
        Assert.Equal(12, second[0].GetProperty("duration").GetInt64());
        Assert.NotEqual(firstSession, second[1].GetProperty("session_id").GetString());
    }

    [Fact]
    public void ThreeHundredEventsGoOutAsBatchesOf128OnePerPeriodAndAFailedRequestKeepsItsBatch()
    {
        _ingestion.Open("ann", ServerNow, _rest);
        // Together with the session_started from Open this makes 300 events. The first message has
        // no nick, to show that a null one is left out.
        for (int i = 0; i < 299; i++) _ingestion.TextMessageSent("global", "m" + i, i == 0 ? null : "Ann");
        Period();
        // ERROR_REQUEST_FAILED keeps the batch, so the next period sends the same 128 events
        // again.
        _rest.Posts[0].Answer(null, new VocoraException(VocoraError.ERROR_REQUEST_FAILED, "down"));
        Period();
        Assert.Equal(_rest.Posts[0].Events.Select(e => e.GetProperty("session_id").GetString() + e.GetProperty("time")),
            _rest.Posts[1].Events.Select(e => e.GetProperty("session_id").GetString() + e.GetProperty("time")));
        _rest.Posts[1].Answer("{}", null);
        Period();
        // ERROR_BAD_ARGUMENT drops the batch instead: the next post moves on to the remaining
        // events and does not repeat the refused ones.
        _rest.Posts[2].Answer(null, new VocoraException(VocoraError.ERROR_BAD_ARGUMENT, "invalid_events"));
        Period();
        _rest.Posts[3].Answer("{}", null);
        // Nothing is left by now, so this period must not add a fifth post.
        Period();

        // Posts 0 and 1 are the same 128 events, post 2 is the refused batch, and 300 - 256 leaves
        // 44 for the last.
        Assert.Equal([128, 128, 128, 44], _rest.Posts.Select(p => p.Events.Length));
        // Index 0 holds session_started, so message m0 sits at index 1.
        Assert.Equal("m0", _rest.Posts[1].Events[1].GetProperty("content").GetString());
        Assert.False(_rest.Posts[1].Events[1].TryGetProperty("nick", out _));
        Assert.Equal("Ann", _rest.Posts[1].Events[2].GetProperty("nick").GetString());
        Assert.Equal("m298", _rest.Posts[3].Events[^1].GetProperty("content").GetString());
        // Message text and nick must stay out of the log; a sent message is logged by channel and
        // length, which is 2 for "m0".
        Assert.DoesNotContain(_log.Lines, l => l.Line.Contains("m1", StringComparison.Ordinal) || l.Line.Contains("Ann", StringComparison.Ordinal));
        Assert.True(_log.Has(VocoraLogType.Debug, "Text Message Sent => channel:global length:2"));
    }

    [Fact]
    public void ACloseDuringARunningFlushThenAnOpenStillPostsNextPeriod()
    {
        _ingestion.Open("ann", ServerNow, _rest);
        Period();
        bool closed = false;
        // A flush is already in flight, so Close calls back at once and posts nothing.
        _ingestion.Close(() => closed = true);
        Assert.True(closed);
        _ingestion.Open("ann", ServerNow, _rest);
        // The answer arrives after the reopen and still has to settle the first batch and free the
        // client to flush. Otherwise the next period would post nothing, or send the first
        // session_started again.
        _rest.Posts[0].Answer("{}", null);
        Period();
        Assert.Equal(2, _rest.Posts.Count);
        Assert.Equal(["session_ended", "session_started"], Types(_rest.Posts[1].Events));
    }

    [Fact]
    public void UseWhileClosedOnlyWarns()
    {
        bool called = false;
        // The callback of a Close on a client that is not open is not run, so a caller must not
        // wait for it.
        _ingestion.Close(() => called = true);
        _ingestion.TextMessageSent("global", "hi", "Ann");
        Assert.False(called);
        Assert.Equal(0, _ingestion.Pending);
        Assert.True(_log.Has(VocoraLogType.Warning, "Ingestion must be opened before use."));
    }
}
