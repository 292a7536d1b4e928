/*
 * Checks the order in which VocoraClient opens, closes, reopens and reports back, and which
 * settings its constructor refuses. Most tests share a session provider and a manual clock, and
 * point the client at a loopback port where no broker answers, so an open must succeed without a
 * realtime connection. Work that finishes later reaches the callbacks while Pump drives the
 * client, so a test starts an operation, pumps until its callback has run, then reads State.
 * HeldSessions replaces the fixed provider where a close has to arrive before the session does.
 */
using TenvoraZuvo.Tests.Shared;
using TenvoraZuvo.App.Chat.Client;
using TenvoraZuvo.Tests.Shell;

namespace TenvoraZuvo.Tests.Chat;

/// <summary>The facade's sequencing, with sessions from a fixed provider and a broker that is not there.</summary>
[Collection(VocoraLogCollection.Name)]
public sealed class VocoraClientTests
{
    private readonly FixedSessionProvider _sessions = new();
    private readonly ManualTimeProvider _clock = new(DateTimeOffset.UtcNow);

    // Port 1 on loopback refuses at once; the manual clock keeps the retries from running.
    private VocoraClientOptions Options => new()
    {
        ApiBaseUrl = "http://127.0.0.1:1/v1",
        MqttHost = "127.0.0.1",
        MqttPort = 1,
        MqttUseTls = false,
        Clock = _clock,
    };

    /// <summary>
    /// The condition has to be something a callback sets, because the client makes progress while
    /// this waits. If it is not met within 60 seconds the wait gives up.
    /// </summary>
    private static void Pump(VocoraClient client, Func<bool> until) =>
        ChatKitHarness.PumpUntil(until, "the client", TimeSpan.FromSeconds(60), client);

    [Theory]
    [InlineData("", "secret", "invalid_app_id")]
    [InlineData("app", "", "invalid_app_secret")]
    [InlineData("app", null, "invalid_app_secret")]
    public void AMissingIdOrSecretFailsBeforeAnythingIsBuilt(string appId, string? secret, string reason)
    {
        // These endpoints are plain and not loopback, which is refused as insecure_endpoint
        // further down. Getting the id or secret reason instead shows that those are checked
        // first.
        var options = new VocoraClientOptions { ApiBaseUrl = "http://chat.invalid/v1", MqttHost = "chat.invalid", MqttUseTls = false };
        var error = Assert.Throws<VocoraException>(() => new VocoraClient(appId, secret, options));
        Assert.Equal(reason, error.Reason);
    }

    /// <summary>
    /// Each row breaks the rule in one place: a plain API address, a plain broker, and a private
    /// network address that is still not loopback. One good endpoint does not excuse the other.
    /// </summary>
    [Theory]
    [InlineData("http://chat.invalid/v1", "chat.invalid", true)]
    [InlineData("https://chat.invalid/v1", "chat.invalid", false)]
    [InlineData("http://10.0.0.1/v1", "127.0.0.1", false)]
    public void PlainTransportBeyondLoopbackIsRefusedWithoutALookup(string api, string mqttHost, bool mqttTls)
    {
        var options = new VocoraClientOptions { ApiBaseUrl = api, MqttHost = mqttHost, MqttUseTls = mqttTls };
        var error = Assert.Throws<VocoraException>(() => new VocoraClient("app", "secret", options));
        Assert.Equal(("insecure_endpoint", VocoraError.ERROR_BAD_ARGUMENT), (error.Reason, error.Code));
    }

    /// <summary>
    /// Plain transport passes for loopback written as an IPv4 address, as localhost or as the IPv6
    /// address ::1. Reading Version merely shows that the constructor returned.
    /// </summary>
    [Theory]
    [InlineData("https://chat.invalid/v1", "chat.invalid", true)]
    [InlineData("http://127.0.0.1:5000/v1", "127.0.0.1", false)]
    [InlineData("http://localhost:5000/v1", "::1", false)]
    public void TlsOrLoopbackIsAccepted(string api, string mqttHost, bool mqttTls) =>
        Assert.Equal("v1.6.6", new VocoraClient("app", "secret", new VocoraClientOptions { ApiBaseUrl = api, MqttHost = mqttHost, MqttUseTls = mqttTls }).Version);

    [Fact]
    public void OpenWithChatAloneOpensNeitherIngestionNorModeration()
    {
        using var log = new VocoraLogCapture();
        var client = new VocoraClient("app", _sessions, Options);
        // The starting error is not null, so the pump ends only when the callback delivers null. A
        // failed open would run into the time limit.
        VocoraException? error = new(0, "pending");
        client.Open("u_ann", VocoraLanguageCodes.English, VocoraServices.Chat, e => error = e);
        Pump(client, () => error is null);
        Assert.Equal(VocoraClientState.Opened, client.State);
        // The pattern also accepts an ingestion client of another type, as long as it is not an
        // open VocoraIngestionClient.
        Assert.False(client.Ingestion is VocoraIngestionClient { IsOpen: true });
        bool called = false;
        client.Moderation.SanitizeText(["x"], (_, _) => called = true);
        // The callback is dropped and not answered with an error; the warning is the only sign of
        // the misuse.
        Assert.False(called);
        Assert.True(log.Has(VocoraLogType.Warning, "Moderation client should be opened before usage."));
    }

    private sealed class HeldSessions : IVocoraSessionProvider
    {
        public List<Action<VocoraSession, VocoraException?>> Pending { get; } = new();

        public void FetchToken(string userId, string locale, Action<VocoraSession, VocoraException?> callback) => Pending.Add(callback);
    }

    [Fact]
    public void ACloseWhileTheSessionIsOnItsWayCallsTheOpenOffAndItsLateSessionOpensNothing()
    {
        var held = new HeldSessions();
        var client = new VocoraClient("app", held, Options);
        var answers = new List<string>();
        client.Open("u_ann", VocoraLanguageCodes.English, VocoraServices.All, e => answers.Add("open " + (e?.Reason ?? "ok")));
        client.Close(e => answers.Add("close " + (e?.Reason ?? "ok")));
        // Both callbacks run inside Close, without an update. The open is answered first, so its
        // caller learns of the cancellation before the close reports.
        Assert.Equal(["open closed_while_opening", "close ok"], answers);

        // The provider still delivers the session of the cancelled open. Update gives any work it
        // might have queued a chance to run, and there must be neither a third answer nor an open
        // service.
        held.Pending[0](new VocoraSession("late", "s", 1), null);
        client.Update();
        Assert.Equal(2, answers.Count);
        Assert.Equal(VocoraClientState.Closed, client.State);
        Assert.False(client.Ingestion.IsOpen);

        // The next open is the client's own again.
        client.Open("u_bob", VocoraLanguageCodes.English, VocoraServices.Chat, e => answers.Add("reopen " + (e?.Reason ?? "ok")));
        // Pending[1] belongs to the second open. Its reply completes that open at once, so no pump
        // is needed here.
        held.Pending[1](new VocoraSession("fresh", "s", 1), null);
        Assert.Equal("reopen ok", answers[^1]);
        Assert.Equal(VocoraClientState.Opened, client.State);
    }

    [Fact]
    public void CloseBeforeOpenCallsBackAtOnce()
    {
        // There is nothing to disconnect, so the callback runs before Close returns, with a null
        // error.
        var client = new VocoraClient("app", _sessions, Options);
        bool called = false;
        client.Close(e => { Assert.Null(e); called = true; });
        Assert.True(called);
    }

    [Fact]
    public void CloseCallsBackAfterTheRealtimeDisconnectWithStateAlreadyClosed()
    {
        var client = new VocoraClient("app", _sessions, Options);
        bool opened = false;
        client.Open("u_ann", VocoraLanguageCodes.English, VocoraServices.All, e => opened = e is null);
        Pump(client, () => opened);
        VocoraClientState? stateAtCallback = null;
        client.Close(_ => stateAtCallback = client.State);
        // Still null, so Close did not call back at once; after an open with realtime it has to
        // wait for the disconnect.
        Assert.Null(stateAtCallback);
        Pump(client, () => stateAtCallback is not null);
        // The state is captured inside the callback, which proves that it changed before the
        // callback and not just after it.
        Assert.Equal(VocoraClientState.Closed, stateAtCallback);
    }

    [Fact]
    public void AnOpenDuringAPendingCloseRunsWhenTheCloseIsDoneAndCallsBack()
    {
        var client = new VocoraClient("app", _sessions, Options);
        bool opened = false;
        client.Open("u_ann", VocoraLanguageCodes.English, VocoraServices.All, e => opened = e is null);
        Pump(client, () => opened);
        var order = new List<string>();
        client.Close(_ => order.Add("closed"));
        // This open arrives while the close is unfinished. It must be neither rejected nor run
        // early, so "closed" has to come first in the list.
        client.Open("u_bob", VocoraLanguageCodes.English, VocoraServices.All, e => order.Add(e is null ? "reopened" : "failed " + e.Reason));
        Pump(client, () => order.Count == 2);
        Assert.Equal(["closed", "reopened"], order);
        Assert.Equal(VocoraClientState.Opened, client.State);
        // One session for each open: the second user must not inherit the first user's session.
        Assert.Equal(2, _sessions.Requests);
    }

    [Fact]
    public void AThrowingOpenCallbackIsLoggedAndTheClientIsStillOpened()
    {
        using var log = new VocoraLogCapture();
        var client = new VocoraClient("app", _sessions, Options);
        bool called = false;
        // The flag is set before the throw, otherwise the pump below would never see that the
        // callback ran.
        client.Open("u_ann", VocoraLanguageCodes.English, VocoraServices.All, _ => { called = true; throw new InvalidOperationException("app fault"); });
        Pump(client, () => called);
        Assert.Equal(VocoraClientState.Opened, client.State);
        Assert.Contains(log.Lines, l => l.Line == "Vocora: Callback threw exception (InvalidOperationException: app fault)");
    }

    [Fact]
    public void AFailedSessionLeavesTheClientClosedWithTheError()
    {
        // Set before Open, so the very first fetch fails.
        _sessions.Error = new VocoraException(VocoraError.ERROR_AUTH_FAILED, "sign_in_required");
        var client = new VocoraClient("app", _sessions, Options);
        VocoraException? error = null;
        client.Open("u_ann", VocoraLanguageCodes.English, VocoraServices.All, e => error = e);
        Pump(client, () => error is not null);
        Assert.Equal("sign_in_required", error!.Reason);
        Assert.Equal(VocoraClientState.Closed, client.State);
    }

    [Fact]
    public void OperationsOnAClosedChatClientOnlyWarn()
    {
        using var log = new VocoraLogCapture();
        var client = new VocoraClient("app", _sessions, Options);
        bool called = false;
        // Chat was never opened. Both calls leave their callbacks unanswered, and each logs a
        // warning with its own wording.
        client.Chat.Subscribe("global", _ => called = true);
        client.Chat.Groups.FetchGroup("g", (_, _) => called = true);
        Assert.False(called);
        Assert.True(log.Has(VocoraLogType.Warning, "Chat client should be opened before usage."));
        Assert.True(log.Has(VocoraLogType.Warning, "Client should have been opened."));
    }
}
