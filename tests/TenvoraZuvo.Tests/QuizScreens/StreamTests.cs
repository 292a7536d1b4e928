/*
 * Runs StreamingService with a LocalStreamClient against the fixture's server and checks joining,
 * drawing, pausing, muting and leaving. The constructor registers the services, wraps the token
 * call with a counter, writes a show with its stream on and initializes the service last. A
 * typical test joins, steps the app until the effect arrives and compares _heard, the ordered
 * lines that the signal handlers add. Some tests go past the service, to the client or the join
 * route, to send input of their own choosing. Services and signals are reached through static
 * classes, so Dispose has to take the listeners off again.
 */
using TenvoraZuvo.App.Accounts;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.Quiz;
using TenvoraZuvo.App.UI.Shell;
using TenvoraZuvo.LocalBackend.Functions.Quiz;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Media;
using TenvoraZuvo.Platform.Streaming;
using TenvoraZuvo.Platform.Ui;
using TenvoraZuvo.Tests.Backend;
using TenvoraZuvo.Tests.Functions;
using TenvoraZuvo.Wire;
using TenvoraZuvo.Wire.Functions;

namespace TenvoraZuvo.Tests.QuizScreens;

/// <summary>The host's stream against the real back end: the join route, the video surface, the automatic mute, leave and pause.</summary>
[Collection(BackendCollection.Name)]
public sealed class StreamTests : IDisposable
{
    private readonly BackendFixture _fixture;
    private readonly FunctionsHost _host;
    private readonly StreamingService _stream;
    private readonly UserService _user;
    /// <summary>
    /// A new id for each test, ending in the first 11 of a Guid's 32 hex digits, keeps shows apart
    /// on the shared server and lets the token counter pick out its own requests.
    /// </summary>
    private readonly string _quizId = "show-20261218-" + Guid.NewGuid().ToString("N")[..11];
    private readonly List<string> _heard = new();
    /// <summary>
    /// Set when the service calls ClientFactory. Some tests use it without joining, so they rely on
    /// the Initialize call in the constructor having created it.
    /// </summary>
    private LocalStreamClient? _client;
    private int _tokenRequests;

    public StreamTests(BackendFixture fixture)
    {
        _fixture = fixture;
        _host = new FunctionsHost(fixture);
        ServiceProvider.Register<UserService>();
        _user = ServiceProvider.Get<UserService>()!;
        _user.UserId = _host.UserId;
        ServiceProvider.Register<StreamingService>();
        _stream = ServiceProvider.Require<StreamingService>();
        _stream.ClientFactory = () => _client = new LocalStreamClient(fixture.Server.BaseUrl, VideoUrlPolicy.Loopback);
        Signals.Get<StreamingService.UserJoinedSignal>().AddListener(OnJoined);
        Signals.Get<StreamingService.UserOfflineSignal>().AddListener(OnOffline);
        Signals.Get<StreamingService.RenderMuted>().AddListener(OnMuted);
        Signals.Get<StreamingService.RenderAvailable>().AddListener(OnRender);
        Signals.Get<ShowToastSignal>().AddListener(OnToast);
        var issue = _host.Registry.TryGet(QuizCalls.StreamToken, out var original) ? original : null;
        // The wrapper counts and then hands on to the handler found above, so the tokens stay
        // real. It assumes that handler was registered: with none, issue would be null and the
        // first request would throw.
        _host.Replace(QuizCalls.StreamToken, context =>
        {
            // Only this test's own requests count: a call still on its way from an earlier test may land here too.
            if (context.UserId == _host.UserId && context.Data as string == _quizId) Interlocked.Increment(ref _tokenRequests);
            return issue!(context);
        });
        LiveShow(true);
        _stream.Initialize();
    }

    /// <summary>
    /// The listeners go before Release, so signals raised while shutting down are not heard and no
    /// later test writes into this list. Release runs before the host is disposed.
    /// </summary>
    public void Dispose()
    {
        Signals.Get<StreamingService.UserJoinedSignal>().RemoveListener(OnJoined);
        Signals.Get<StreamingService.UserOfflineSignal>().RemoveListener(OnOffline);
        Signals.Get<StreamingService.RenderMuted>().RemoveListener(OnMuted);
        Signals.Get<StreamingService.RenderAvailable>().RemoveListener(OnRender);
        Signals.Get<ShowToastSignal>().RemoveListener(OnToast);
        _stream.Release();
        _host.Dispose();
    }

    private void OnJoined(uint uid) => _heard.Add("joined " + uid);

    private void OnOffline(uint uid, string reason) => _heard.Add("offline " + uid + " " + reason);

    private void OnMuted(bool muted, bool automatic) => _heard.Add("muted " + muted + " " + automatic);

    private void OnRender() => _heard.Add("render");

    private void OnToast(ToastType type, string text) => _heard.Add(type + " " + text);

    private void LiveShow(bool streamOn) =>
        _host.SetShow(_quizId, "ANSWER_SELECT", new() { ["liveHost"] = true, ["liveStreamEnabled"] = streamOn, ["questionIdx"] = 0L, ["questionId"] = 1L });

    /// <summary>
    /// Waits for the joined flag and the broadcaster id together: tests go on to use the id for the
    /// surface and expect the host's joined line to be in _heard already.
    /// </summary>
    private void Join()
    {
        _stream.JoinChannel(_quizId);
        _host.App.StepUntil(() => _stream.IsChannelJoined && _stream.BroadcasterId == StreamWire.HostUid, "the host joining");
    }

    [Fact]
    public void ARealTokenJoinsAndTheFirstFrameBecomesTheStreamTextureOnce()
    {
        Join();
        Assert.Equal(1, _tokenRequests);
        Assert.Equal(["joined " + StreamWire.HostUid], _heard);
        var surface = _stream.AttachSurface(new GameObject("Surface").AddComponent<RawImage>(), _stream.BroadcasterId)!;
        // Three frames and not one, so that the single "render" line checked below shows the
        // signal is not raised per frame.
        _host.App.StepUntil(() => surface.FramesDrawn >= 3, "frames on the surface");
        Assert.Same(surface.Texture, _stream.StreamTexture);
        Assert.Same(surface.Texture, surface.GetComponent<RawImage>()!.Texture);
        Assert.True(surface.Texture!.Width >= 1 && surface.Texture.Pixels.Length == surface.Texture.Width * surface.Texture.Height * 4);
        Assert.Equal(1, _heard.Count(h => h == "render"));

        // Paused, the frames stop; resumed, they run again.
        _host.App.Host.SetPaused(true);
        _host.App.Host.Step(2);
        var held = surface.FramesDrawn;
        _host.App.Host.StepSeconds(0.5);
        Assert.Equal(held, surface.FramesDrawn);
        _host.App.Host.SetPaused(false);
        _host.App.StepUntil(() => surface.FramesDrawn > held + 2, "frames after the resume");

        _stream.LeaveChannel();
        Assert.Null(_stream.StreamTexture);
        Assert.False(_stream.IsChannelJoined);
        Assert.Contains("offline 0 Quit", _heard);
        Assert.False(_client!.IsPlaying);
    }

    // which token -> refused
    [Theory]
    [InlineData("other show")]
    [InlineData("expired")]
    [InlineData("made up")]
    public void ATokenOfAnotherShowAnExpiredOrAMadeUpOneJoinsNothing(string kind)
    {
        var now = DateTimeOffset.UtcNow;
        // Three ways to be refused: a real token issued for the id with an added x, one issued its
        // lifetime plus a minute ago and so a minute past its end, and a string that was never
        // issued.
        string token = kind switch
        {
            "other show" => _host.Documents.RunTransaction(t => StreamTokens.Issue(t, _quizId + "x", _host.UserId, now)),
            "expired" => _host.Documents.RunTransaction(t => StreamTokens.Issue(t, _quizId, _host.UserId, now - StreamTokens.Lifetime - TimeSpan.FromMinutes(1))),
            _ => "not-a-token-at-all",
        };
        var errors = new List<int>();
        _client!.EngineError += (code, _) => errors.Add(code);
        _client.JoinChannelByKey(token, _quizId, "", 7);
        _host.App.StepUntil(() => errors.Count > 0, "the refusal");
        Assert.Equal([LocalStreamClient.ErrorJoinRefused], errors);
        Assert.False(_client.IsJoined);
        Assert.Null(_client.VideoFrameOf(StreamWire.HostUid));
        // The refusal says nothing about why, and no token reaches the engine log.
        Assert.Contains(_host.App.Host.Log.Messages(), l => l.Contains(StreamWire.NotAllowed, StringComparison.Ordinal));
        Assert.DoesNotContain(_host.App.Host.Log.Messages(), l => l.Contains(token, StringComparison.Ordinal));
    }

    /// <summary>
    /// The bodies cover missing fields, a token of the wrong type, a negative uid, an array in
    /// place of an object and text that is not JSON. Each must give status 400 with InvalidArgument
    /// in the error envelope.
    /// </summary>
    [Theory]
    [InlineData("{}")]
    [InlineData("{\"token\": 5, \"uid\": 1}")]
    [InlineData("{\"token\": \"t\", \"uid\": -1}")]
    [InlineData("[1]")]
    [InlineData("not json")]
    public async Task AMalformedJoinBodyIsRefusedWithCodeThree(string body)
    {
        using var http = new HttpClient { BaseAddress = _fixture.Server.BaseUrl };
        // The leading slash is cut so that the path resolves relative to BaseAddress and not from
        // the root of the server.
        using var response = await http.PostAsync(StreamWire.JoinPath(_quizId).TrimStart('/'), new StringContent(body, System.Text.Encoding.UTF8, "application/json"));
        Assert.Equal(400, (int)response.StatusCode);
        Assert.True(ErrorEnvelope.TryRead(await response.Content.ReadAsByteArrayAsync(), out var error));
        Assert.Equal(BackendErrorCode.InvalidArgument, error.Code);
    }

    [Fact]
    public void AShowWithoutItsStreamRefusesAValidToken()
    {
        LiveShow(false);
        _stream.JoinChannel(_quizId);
        _host.App.StepUntil(() => !_stream.IsJoinPending, "the refusal");
        Assert.False(_stream.IsChannelJoined);
        Assert.Contains(_host.App.Host.Log.Messages(), l => l.Contains(StreamWire.NoLiveStream, StringComparison.Ordinal));
        // Once refused, the next view update may try again.
        LiveShow(true);
        Join();
        // One request from the refused attempt and one from the retry: the token is requested even
        // with the stream off, and it is the join that gets refused.
        Assert.Equal(2, _tokenRequests);
    }

    [Fact]
    public void ASecondJoinWhileOneIsPendingRequestsNoSecondToken()
    {
        _stream.JoinChannel(_quizId);
        _stream.JoinChannel(_quizId);
        // Checked with no step in between, so the pending flag has to be set inside JoinChannel
        // itself.
        Assert.True(_stream.IsJoinPending);
        _host.App.StepUntil(() => _stream.IsChannelJoined, "the join");
        // The token was answered before the join could start, so every request made by now has been counted.
        Assert.Equal(1, Volatile.Read(ref _tokenRequests));
    }

    [Fact]
    public void AnEmptyUserIdRequestsNoToken()
    {
        _user.UserId = "";
        _stream.JoinChannel(_quizId);
        _host.App.Host.StepSeconds(0.5);
        Assert.Equal(0, _tokenRequests);
        Assert.False(_stream.IsJoinPending);
    }

    [Fact]
    public void LeavingWithoutAHostStillTellsTheUserOffline()
    {
        _stream.LeaveChannel();
        Assert.Equal(["offline 0 Quit"], _heard);
    }

    [Fact]
    public void PoorReceptionMutesTheHostUntilItIsExcellentAgain()
    {
        Join();
        _heard.Clear();
        // A receive quality of 2 mutes and 1 lifts the mute. The toast has to come before the
        // muted signal, whose second flag is True because reception caused it.
        _client!.ReceiveQuality = 2;
        _host.App.StepUntil(() => _stream.IsMuted, "the automatic mute", 0.1);
        Assert.Equal(["Failure " + StreamingService.PoorConnectionToast, "muted True True"], _heard);
        _client.ReceiveQuality = 1;
        _host.App.StepUntil(() => !_stream.IsMuted, "the automatic unmute", 0.1);
        Assert.Equal("muted False True", _heard[^1]);
    }

    /// <summary>
    /// Uses qualities that would otherwise act on their own: 1 lifts an automatic mute and 4 sets
    /// one. A mute or unmute by hand overrides both, and the full list at the end shows that
    /// neither a toast nor an automatic line slipped in.
    /// </summary>
    [Fact]
    public void AfterAManualMuteTheReceptionNeitherMutesNorUnmutes()
    {
        Join();
        _stream.MuteVide(true);
        _client!.ReceiveQuality = 1;
        _host.App.Host.StepSeconds(4.5, 0.1);
        Assert.True(_stream.IsMuted);
        _stream.MuteVide(false);
        _client.ReceiveQuality = 4;
        _host.App.Host.StepSeconds(4.5, 0.1);
        Assert.False(_stream.IsMuted);
        Assert.Equal(["joined " + StreamWire.HostUid, "muted True False", "muted False False"], _heard);
    }

    [Fact]
    public void ARefusedMuteChangesNothingAndEventsAboutAnotherUserAreIgnored()
    {
        Join();
        _heard.Clear();
        // The client turns the mute down, so the service must keep IsMuted false and raise no
        // muted signal, first for the call by hand and then for the quality of 3.
        _client!.RefuseMute = true;
        _stream.MuteVide(true);
        Assert.False(_stream.IsMuted);
        _client.ReceiveQuality = 3;
        _host.App.Host.StepSeconds(4.5, 0.1);
        Assert.False(_stream.IsMuted);
        Assert.DoesNotContain(_heard, h => h.StartsWith("muted", StringComparison.Ordinal));
    }

    [Fact]
    public void QualityAboutAnotherUserIsIgnored()
    {
        Join();
        _heard.Clear();
        var fake = new RelayClient(_client!);
        fake.Report(StreamWire.HostUid + 1, 1, 4);
        Assert.False(_stream.IsMuted);
        Assert.Empty(_heard);
        // The same numbers as in the first report, now for the host, do mute, which shows that the
        // uid alone made that report count for nothing.
        fake.Report(StreamWire.HostUid, 1, 4);
        Assert.True(_stream.IsMuted);
    }

    [Fact]
    public void AnApplicationIdThatIsNotThirtyTwoHexDigitsFailsTheJoin()
    {
        var client = new LocalStreamClient(_fixture.Server.BaseUrl, VideoUrlPolicy.Loopback);
        Assert.False(client.CreateEngine("not-an-id"));
        var errors = new List<int>();
        client.EngineError += (code, _) => errors.Add(code);
        // The call returns 0 although the engine was refused its id; the failure comes only as an
        // EngineError on a later step, so 0 does not mean joined.
        Assert.Equal(0, client.JoinChannelByKey("t", _quizId, "", 5));
        // Raised on the main thread after the call, never inside it.
        Assert.Empty(errors);
        _host.App.Host.Step();
        Assert.Equal([LocalStreamClient.ErrorInvalidAppId], errors);
        client.Destroy();
    }

    // Raises the client's quality event as the client would, for uids the local back end never sends.
    private sealed class RelayClient(LocalStreamClient client)
    {
        public void Report(uint uid, int transmit, int receive)
        {
            // A field-like event keeps its delegate in a private field of the same name and can be
            // raised only by its own class, so the delegate is fetched by reflection. Renaming the
            // event breaks this lookup at run time, not at build time; with no subscriber the call
            // does nothing.
            var field = typeof(LocalStreamClient).GetField("NetworkQuality", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic);
            ((Action<uint, int, int>?)field!.GetValue(client))?.Invoke(uid, transmit, receive);
        }
    }
}
