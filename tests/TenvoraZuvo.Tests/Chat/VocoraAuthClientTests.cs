/*
 * Drives VocoraAuthRestClient through opening, closing and renewing a session, with each reply
 * given at a moment the test picks. HeldProvider keeps the callback of each token fetch in
 * Pending, so index 0 is the fetch made by the first Open and index 1 the next fetch.
 * RecordingRestClient serves the tests that need only a fixed outcome, while HeldRestClient also
 * holds the REST answers so that two requests can overlap. The tests then compare the reasons
 * callers received with the tokens that were sent.
 */
using TenvoraZuvo.App.Chat.Client;

namespace TenvoraZuvo.Tests.Chat;

/// <summary>The auth client's renewal queue across a close, with sessions the test answers by hand.</summary>
public sealed class VocoraAuthClientTests
{
    private sealed class HeldProvider : IVocoraSessionProvider
    {
        public List<Action<VocoraSession, VocoraException?>> Pending { get; } = new();

        /// <summary>
        /// Nothing is answered here, so a fetch stays open until the test invokes its entry in
        /// Pending.
        /// </summary>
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
        // The first fetch is still unanswered, so Close itself has to complete the waiting
        // callback, or its caller would never hear back.
        auth.Close();
        Assert.Equal(["first invalid_session_repository"], answers);

        auth.Open(new VocoraSessionRepository("u", "en", _provider), e => answers.Add("second " + (e?.Reason ?? "ok")));
        // The second Open does not join the fetch left over from the first; it makes its own.
        Assert.Equal(2, _provider.Pending.Count);
        // The late reply to the closed session must neither complete the second Open nor supply
        // its token.
        _provider.Pending[0](new VocoraSession("stale", "s", 1), null);
        Assert.Single(answers);
        _provider.Pending[1](new VocoraSession("fresh", "s", 1), null);
        Assert.Equal(["first invalid_session_repository", "second ok"], answers);

        // The header shows which session was kept: "fresh", although "stale" was answered first.
        auth.Get("http://h", "/x", (_, _) => { });
        Assert.Equal("fresh", _rest.Requests[^1].Headers["Session-Token"]);
    }

    [Fact]
    public void WithoutARepositoryAFetchFailsAtOnceAndALate401ReachesItsCaller()
    {
        var auth = new VocoraAuthRestClient(_rest);
        VocoraException? fetch = null;
        // There was no Open, so there is no repository to ask and the callback runs before this
        // call returns.
        auth.FetchSessionToken(e => fetch = e);
        Assert.Equal("invalid_session_repository", fetch?.Reason);

        _rest.Error = new VocoraException(VocoraError.ERROR_AUTH_FAILED, "session_expired");
        VocoraException? answer = null;
        // The refusal would normally start a renewal. Without a repository that is impossible, so
        // the caller gets the refusal's own reason.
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
        // Pending[1] exists only because the refused Post asked for a new session. Its failure,
        // request_timeout, is not what the caller sees.
        _provider.Pending[1](VocoraSession.Empty(0), new VocoraException(VocoraError.ERROR_REQUEST_FAILED, "request_timeout"));
        Assert.Equal("session_expired", answer?.Reason);
        // A resend would have added a second entry.
        Assert.Single(_rest.Requests);
    }

    /// <summary>A REST client whose answers the test gives, in the order it likes.</summary>
    private sealed class HeldRestClient : IVocoraRestClient
    {
        public List<(string? Token, Action<string?, VocoraException?> Answer)> Sent { get; } = new();

        /// <summary>
        /// KeyValuePair is a struct, so a header list without Session-Token yields a default pair
        /// whose Value is null, and the token is recorded as null just as for null headers.
        /// </summary>
        private void Hold(IEnumerable<KeyValuePair<string, string>>? headers, Action<string?, VocoraException?> callback) =>
            Sent.Add((headers?.FirstOrDefault(h => h.Key == "Session-Token").Value, callback));

        public void Post(string? host, string? path, string? json, IEnumerable<KeyValuePair<string, string>>? headers, Action<string?, VocoraException?> callback) =>
            Hold(headers, callback);

        public void Delete(string? host, string? path, string? json, IEnumerable<KeyValuePair<string, string>>? headers, Action<string?, VocoraException?> callback) =>
            Hold(headers, callback);

        public void Get(string? host, string? path, IEnumerable<KeyValuePair<string, string>>? headers, Action<string?, VocoraException?> callback) =>
            Hold(headers, callback);
    }

    [Theory]
    // Both refusals before the renewal ends share it; a refusal that comes after it ended is sent again with its session.
    [InlineData(false)]
    [InlineData(true)]
    public void TwoRequestsOfOneExpiredSessionRenewItOnceHoweverLateTheSecondRefusalComes(bool secondRefusalAfterTheRenewal)
    {
        var rest = new HeldRestClient();
        var auth = new VocoraAuthRestClient(rest);
        auth.Open(new VocoraSessionRepository("u", "en", _provider), _ => { });
        _provider.Pending[0](new VocoraSession("t1", "s", 1), null);
        var answers = new List<string>();
        auth.Post("http://h", "/a", "{}", (text, e) => answers.Add("a " + (e?.Reason ?? text)));
        auth.Get("http://h", "/b", (text, e) => answers.Add("b " + (e?.Reason ?? text)));
        var expired = new VocoraException(VocoraError.ERROR_AUTH_FAILED, "session_expired");

        // Sent[0] is request a and Sent[1] is request b, both sent with t1. This refusal starts
        // the renewal held in Pending[1].
        rest.Sent[0].Answer(null, expired);
        if (!secondRefusalAfterTheRenewal) rest.Sent[1].Answer(null, expired);
        _provider.Pending[1](new VocoraSession("t2", "s", 1), null);
        // By now t2 is in place, so the client must notice that b was refused under the older t1
        // and resend it without fetching again.
        if (secondRefusalAfterTheRenewal) rest.Sent[1].Answer(null, expired);

        // One fetch for Open and one for the renewal; a third would mean that the second refusal
        // renewed again.
        Assert.Equal(2, _provider.Pending.Count);
        Assert.Equal(["t1", "t1", "t2", "t2"], rest.Sent.Select(s => s.Token));
        rest.Sent[2].Answer("{\"n\":2}", null);
        rest.Sent[3].Answer("{\"n\":3}", null);
        // Each caller is answered once and with a body, never with session_expired. Which resend
        // belongs to which caller is left open.
        Assert.Equal(2, answers.Count);
        Assert.All(answers, a => Assert.Contains("{\"n\":", a));
    }
}
