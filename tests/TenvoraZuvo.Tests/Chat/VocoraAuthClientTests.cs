using TenvoraZuvo.App.Chat.Client;

namespace TenvoraZuvo.Tests.Chat;

/// <summary>The auth client's renewal queue across a close, with sessions the test answers by hand.</summary>
public sealed class VocoraAuthClientTests
{
    private sealed class HeldProvider : IVocoraSessionProvider
    {
        public List<Action<VocoraSession, VocoraException?>> Pending { get; } = new();

        public void FetchToken(string userId, string locale, Action<VocoraSession, VocoraException?> callback) => Pending.Add(callback);
    }

    private readonly HeldProvider _provider = new();
    private readonly RecordingRestClient _rest = new();

    [Fact]
    public void CloseAnswersTheWaitingCompletionsAndTheNextOpenFetchesItsOwnSession()
    {
        var auth = new VocoraAuthRestClient(_rest);
        var answers = new List<string>();
        auth.Open(new VocoraSessionRepository("u", "en", _provider), e => answers.Add("first " + (e?.Reason ?? "ok")));
        auth.Close();
        Assert.Equal(["first invalid_session_repository"], answers);

        auth.Open(new VocoraSessionRepository("u", "en", _provider), e => answers.Add("second " + (e?.Reason ?? "ok")));
        Assert.Equal(2, _provider.Pending.Count);
        _provider.Pending[0](new VocoraSession("stale", "s", 1), null);
        Assert.Single(answers);
        _provider.Pending[1](new VocoraSession("fresh", "s", 1), null);
        Assert.Equal(["first invalid_session_repository", "second ok"], answers);

        auth.Get("http://h", "/x", (_, _) => { });
        Assert.Equal("fresh", _rest.Requests[^1].Headers["Session-Token"]);
    }

    [Fact]
    public void WithoutARepositoryAFetchFailsAtOnceAndALate401ReachesItsCaller()
    {
        var auth = new VocoraAuthRestClient(_rest);
        VocoraException? fetch = null;
        auth.FetchSessionToken(e => fetch = e);
        Assert.Equal("invalid_session_repository", fetch?.Reason);

        _rest.Error = new VocoraException(VocoraError.ERROR_AUTH_FAILED, "session_expired");
        VocoraException? answer = null;
        auth.Get("http://h", "/x", (_, e) => answer = e);
        Assert.Equal("session_expired", answer?.Reason);
        Assert.Empty(_provider.Pending);
    }

    [Fact]
    public void AFailedRenewalGivesTheCallerTheFirst401AndNothingIsResent()
    {
        var auth = new VocoraAuthRestClient(_rest);
        auth.Open(new VocoraSessionRepository("u", "en", _provider), _ => { });
        _provider.Pending[0](new VocoraSession("t1", "s", 1), null);
        _rest.Error = new VocoraException(VocoraError.ERROR_AUTH_FAILED, "session_expired");
        VocoraException? answer = null;
        auth.Post("http://h", "/x", "{}", (_, e) => answer = e);
        _provider.Pending[1](VocoraSession.Empty(0), new VocoraException(VocoraError.ERROR_REQUEST_FAILED, "request_timeout"));
        Assert.Equal("session_expired", answer?.Reason);
        Assert.Single(_rest.Requests);
    }
}
