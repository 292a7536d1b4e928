/*
 * Tests how the app starts, finds, checks and stops its back end, either one running in the
 * process or one named by its address. BackendConnection is static, so a test starts it, reads its
 * properties and has to stop it before the next start; DisposeAsync does the last stop. Several
 * tests delay the start behind a task, such as the first frame, and stop before, during or after
 * it. The others cover the health checks behind the reachability, the first frame signal and a
 * server's immediate stop.
 */
using System.Net;
using System.Net.Sockets;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.LocalBackend;
using TenvoraZuvo.Platform.Backend;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Render;
using TenvoraZuvo.Tests.Shared;

namespace TenvoraZuvo.Tests.Core;

/// <summary>
/// The connection, the reachability provider and the initializer are state of the whole process,
/// and tests within one collection do not run at the same time.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class BackendConnectionTests : IAsyncLifetime
{
    /// <summary>
    /// The test class is created anew for each test, so each test gets a directory, and with it a
    /// remembered port, of its own.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tz-conn-" + Guid.NewGuid().ToString("N"));

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        // Stopped before the directory is deleted, since a running back end still uses its files.
        // This also runs when the test has stopped it already or never started it.
        await BackendConnection.StopAsync();
        // A test that only names a back end may never create the directory, and the exception for
        // a missing one is an IOException too.
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    [Fact]
    public async Task LocalBackEndKeepsItsPortAcrossRunsAndMovesWhenItIsTaken()
    {
        Assert.True(await BackendConnection.StartAsync(new(), _dir));
        // The port is remembered in the data directory, so the second start needs the same
        // directory to find it again.
        var first = BackendConnection.BaseUrl!.Port;
        await BackendConnection.StopAsync();

        Assert.True(await BackendConnection.StartAsync(new(), _dir));
        Assert.Equal(first, BackendConnection.BaseUrl!.Port);
        await BackendConnection.StopAsync();

        // Occupies the remembered port, so the third start must move to another one instead of
        // failing.
        using var squatter = new TcpListener(IPAddress.Loopback, first);
        squatter.Start();
        Assert.True(await BackendConnection.StartAsync(new(), _dir));
        Assert.NotEqual(first, BackendConnection.BaseUrl!.Port);
    }

    [Fact]
    public async Task TheInProcessBackEndTakesTheSigningKeyOfTheSettingsItIsHanded()
    {
        var settings = AppSettings.FromValues(new Dictionary<string, string> { [AppSettings.AuthSecretKey] = "handed-signing-key" });
        Assert.True(await BackendConnection.StartAsync(new(), _dir, settings: () => settings));
        // Read from the running server's own settings, which shows that the value was handed
        // through and not merely accepted.
        Assert.Equal("handed-signing-key", BackendConnection.Server!.Runtime.Settings.S2SAuthSecret);
    }

    [Fact]
    public async Task TheDependencyCheckWaitsForALocalBackEndThatIsStillStarting()
    {
        using var host = new HeadlessHost(new HostOptions { DataDirectory = Path.Combine(_dir, "app") });
        // The initializer keeps its state between tests, so it is reset both before the run and in
        // the finally block.
        FirebaseInitializer.ResetForTests();
        try
        {
            // Not awaited on purpose: the dependency check has to begin while the back end is
            // still starting.
            var starting = BackendConnection.StartAsync(new(), _dir);
            var answers = new List<DependencyStatus>();
            FirebaseInitializer.Initialize(answers.Add);

            var deadline = DateTime.UtcNow.AddSeconds(20);
            while (answers.Count == 0 && DateTime.UtcNow < deadline)
            {
                // The answer is delivered in the course of the host's frames, so the loop steps
                // them, for at most 20 seconds.
                host.Step();
                Thread.Sleep(5);
            }

            Assert.True(await starting);
            // Exactly one answer, and no earlier one that reports the back end as missing.
            Assert.Equal([DependencyStatus.Available], answers);
        }
        finally { FirebaseInitializer.ResetForTests(); }
    }

    /// <summary>
    /// The first row is a well-formed address with the wrong scheme, the second is no address at
    /// all. Both make the start return false and leave no base address.
    /// </summary>
    [Theory]
    [InlineData("ftp://127.0.0.1:5000")]
    [InlineData("not a url")]
    public async Task BackendOptionAcceptsOnlyHttpAddresses(string url)
    {
        Assert.False(await BackendConnection.StartAsync(new() { Url = url }, _dir));
        Assert.Null(BackendConnection.BaseUrl);
    }

    [Fact]
    public async Task TheAppHoldsTheInProcessBackEndsDevelopmentKeyOrTheOneOfItsKeyFile()
    {
        Assert.True(await BackendConnection.StartAsync(new() { EnableDevRoutes = true }, _dir));
        Assert.NotNull(BackendConnection.DevKey);
        Assert.Equal(BackendConnection.Server!.DevKey, BackendConnection.DevKey);
        await BackendConnection.StopAsync();
        // The key goes with the stop, so it cannot be sent to the next back end.
        Assert.Null(BackendConnection.DevKey);

        var keyFile = Path.Combine(_dir, "dev-key");
        // The directory exists because the first start made it. The line end in the file must not
        // become part of the key.
        File.WriteAllText(keyFile, "standalone-key\n");
        // No answer is needed from this address: a named back end counts as started as soon as its
        // address is accepted.
        Assert.True(await BackendConnection.StartAsync(new() { Url = "http://127.0.0.1:9", DevKeyFile = keyFile }, _dir));
        Assert.Equal("standalone-key", BackendConnection.DevKey);
        await BackendConnection.StopAsync();

        // A key file that is missing does not fail the start; it only leaves the app without a
        // key.
        Assert.True(await BackendConnection.StartAsync(new() { Url = "http://127.0.0.1:9", DevKeyFile = Path.Combine(_dir, "missing") }, _dir));
        Assert.Null(BackendConnection.DevKey);
    }

    [Fact]
    public async Task WithItsSettingsUntouchedTheInProcessBackEndKeepsItsDevelopmentRoutesOff()
    {
        Assert.True(await BackendConnection.StartAsync(new(), _dir));
        Assert.Null(BackendConnection.DevKey);
        Assert.False(BackendConnection.Server!.Runtime.DevRoutesEnabled);
        using var http = new HttpClient { BaseAddress = BackendConnection.BaseUrl };
        // A missing and a wrong key both get 404 and not a refusal, so the answer does not even
        // show that such a route exists.
        foreach (var key in new[] { null, "guess" })
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, Wire.WireRoutes.DevTestUser.TrimStart('/'))
            {
                Content = new StringContent("{\"userId\":\"ann\"}", System.Text.Encoding.UTF8, "application/json"),
            };
            if (key != null) request.Headers.Add(Wire.WireRoutes.DevKeyHeader, key);
            using var response = await http.SendAsync(request);
            Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
        }
    }

    [Fact]
    public async Task ReachabilityFollowsTheBackEndsHealthRoute()
    {
        using var host = new HeadlessHost();
        Assert.True(await BackendConnection.StartAsync(new() { Url = "http://127.0.0.1:9" }, _dir));
        // The start has succeeded although nothing answers. Only the first check tells, and it
        // must be awaited before the reachability is read.
        Assert.False(await BackendConnection.FirstCheck);
        Assert.Equal(NetworkReachability.NotReachable, Application.InternetReachability);
        await BackendConnection.StopAsync();
        Assert.True(await BackendConnection.StartAsync(new(), _dir));
        Assert.True(await BackendConnection.FirstCheck);
        // The local back end answers its health route, so the state changes with the new
        // connection.
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, Application.InternetReachability);
    }

    // The quit before any start, and a back end that could not be started or named, leave this one: it never asks and
    // is never reachable, and its disposal (at the stop) holds nothing that was not made.
    [Fact]
    public void AReachabilityWithoutABackEndIsNeverReachableAndIsDisposedCleanly()
    {
        var reachability = BackendReachability.Unreachable();
        Assert.Equal(NetworkReachability.NotReachable, reachability.Reachability);
        reachability.Dispose();
        Assert.Equal(NetworkReachability.NotReachable, reachability.Reachability);
    }

    // A cold start's first answer may take seconds: the window allows it, the short check of a running back end does not.
    [Theory]
    [InlineData(15, true)]
    [InlineData(0, false)]
    public async Task TheFirstCheckWaitsForASlowFirstAnswerOnlyWithinItsWindow(int windowSeconds, bool reachable)
    {
        // The first answer takes five seconds: a window of 15 covers it, while the row with 0 uses
        // FirstTimeout, which must end sooner.
        using var stub = Shared.StubHttpServer.SlowFirstAnswer(Wire.WireRoutes.Health, TimeSpan.FromSeconds(5));
        using var reachability = await BackendReachability.StartAsync(new Uri(stub.Url("/")),
            windowSeconds == 0 ? BackendReachability.FirstTimeout : TimeSpan.FromSeconds(windowSeconds));
        Assert.Equal(reachable ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable, reachability.Reachability);
    }

    // A back end named by its address is given the check's own time-out for its first answer and for every later
    // check: a busy machine names a long one, and slow answers within it keep the back end reachable.
    [Theory]
    [InlineData(15, true)]
    [InlineData(0, false)]
    public async Task EveryCheckOfABackEndNamedByItsAddressIsGivenTheNamedTimeOut(int checkSeconds, bool reachable)
    {
        var slow = TimeSpan.FromSeconds(3);
        // The first and the later answers each take three seconds, so a time-out that held for the
        // first check only would show up in the polls.
        using var stub = Shared.StubHttpServer.SlowFirstAnswer(Wire.WireRoutes.Health, slow, later: slow);
        // Zero stands for no named time-out. The connection then uses its own, which has to be
        // shorter than three seconds for the second row to hold.
        TimeSpan? timeout = checkSeconds == 0 ? null : TimeSpan.FromSeconds(checkSeconds);
        Assert.True(await BackendConnection.StartAsync(new() { Url = stub.Url("/"), CheckTimeout = timeout }, _dir));
        Assert.Equal(reachable, await BackendConnection.FirstCheck);
        if (!reachable) return;
        // The third check is asked only once the second (the first of the polls) has its answer or its time-out.
        await Poll.UntilAsync(() => stub.Requests(Wire.WireRoutes.Health) >= 3, "the third health check");
        // Three requests mean that the second check is over, and it must not have turned the state
        // to unreachable.
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, Application.InternetReachability);
    }

    [Fact]
    public async Task AStartAfterTheFirstFrameIsPendingUntilThenAndAStopBeforeItStartsNothing()
    {
        var firstFrame = new TaskCompletionSource();
        // A back end that is only named connects at once, unless the connection waits as asked.
        var ready = BackendConnection.StartAsync(new() { Url = "http://127.0.0.1:9" }, _dir, firstFrame.Task);
        // Ready is the very task the start returned, so other code can wait for the same start.
        Assert.Same(ready, BackendConnection.Ready);
        // The start must stay pending: this is the time one that did not wait for the frame would need to end.
        await Task.WhenAny(ready, Task.Delay(TimeSpan.FromSeconds(1)));
        Assert.False(ready.IsCompleted);
        await BackendConnection.StopAsync();
        // The stop ends the pending start with false instead of leaving its callers waiting.
        Assert.False(await ready);
        Assert.Null(BackendConnection.BaseUrl);

        firstFrame = new TaskCompletionSource();
        // The same with an in-process back end, where a start that went ahead would leave a server
        // and a directory behind.
        ready = BackendConnection.StartAsync(new(), _dir, firstFrame.Task);
        await BackendConnection.StopAsync();
        Assert.False(await ready);
        Assert.Null(BackendConnection.Server);
        Assert.False(Directory.Exists(Path.Combine(_dir, "backend")));

        firstFrame = new TaskCompletionSource();
        // After two abandoned starts a third one must still work once its frame has come.
        ready = BackendConnection.StartAsync(new(), _dir, firstFrame.Task);
        firstFrame.SetResult();
        Assert.True(await ready);
        Assert.True(BackendConnection.Server!.IsRunning);
    }

    // A close before the first frame was presented: the start's task never ends (or ends after the stop). The stop ends
    // on the caller's thread, with nothing left running; a task that ends later connects nothing and leaves the
    // reachability, which another start may have set meanwhile, as it is.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task AStopBeforeTheStartsTaskEndsEndsAtOnceAndTheTaskEndingLaterConnectsNothing(bool taskEndsLater)
    {
        var firstFrame = new TaskCompletionSource();
        var ready = BackendConnection.StartAsync(new(), _dir, firstFrame.Task);
        // Both tasks are taken before the stop, so that the checks below judge this start and not
        // whatever the properties hold later.
        var firstCheck = BackendConnection.FirstCheck;
        var settled = BackendConnection.StartSettled;
        var kept = new KeptReachability();
        // Plays the provider of another start, set after this one began, which neither the stop
        // nor the late task may replace.
        Application.ReachabilityProvider = kept;
        try
        {
            var stop = BackendConnection.StopAsync();
            // Checked without an await: the stop must be over when the call returns, though the
            // task it was waiting for has not ended.
            Assert.True(stop.IsCompletedSuccessfully);
            Assert.True(ready.IsCompletedSuccessfully);
            Assert.False(await ready);
            Assert.True(firstCheck.IsCompletedSuccessfully);
            Assert.False(await firstCheck);

            if (taskEndsLater)
            {
                firstFrame.SetResult();
                // Settled ends once the late task has been dealt with, so the checks below also
                // see what it might have started.
                await settled.WaitAsync(TimeSpan.FromSeconds(60));
            }
            Assert.Null(BackendConnection.Server);
            Assert.False(Directory.Exists(Path.Combine(_dir, "backend")));
            Assert.Same(kept, Application.ReachabilityProvider);
        }
        finally { Application.ReachabilityProvider = null; }
    }

    /// <summary>
    /// Its value does not matter here, as the test only compares the object itself.
    /// </summary>
    private sealed class KeptReachability : INetworkReachabilityProvider
    {
        public NetworkReachability Reachability => NetworkReachability.ReachableViaLocalAreaNetwork;
    }

    [Fact]
    public async Task AStartAfterATaskThatFailedOrWasCancelledStillConnectsOnceItHasEnded()
    {
        var failed = new TaskCompletionSource();
        var ready = BackendConnection.StartAsync(new() { Url = "http://127.0.0.1:9" }, _dir, failed.Task);
        // The start waits for the earlier work to end, not for it to succeed, so a failure there
        // must not keep the app from its back end.
        failed.SetException(new IOException("the work before the start failed"));
        Assert.True(await ready.WaitAsync(TimeSpan.FromSeconds(60)));
        Assert.Equal(new Uri("http://127.0.0.1:9"), BackendConnection.BaseUrl);
        await BackendConnection.StopAsync();

        // This task is cancelled before the call, which covers a start that has nothing left to
        // wait for.
        ready = BackendConnection.StartAsync(new() { Url = "http://127.0.0.1:9" }, _dir, Task.FromCanceled(new CancellationToken(true)));
        Assert.True(await ready.WaitAsync(TimeSpan.FromSeconds(60)));
    }

    [Fact]
    public async Task AStopWhileTheStartIsUnderWayLeavesNoBackEndListening()
    {
        // With a task that has ended the start gets under way at once, so the stop meets it
        // somewhere in the middle.
        var ready = BackendConnection.StartAsync(new(), _dir, Task.CompletedTask);
        await BackendConnection.StopAsync();
        // The result is not checked, since the start may have finished or been cut off before the
        // stop. Only the state after both counts.
        await ready;
        Assert.Null(BackendConnection.Server);
        Assert.Null(BackendConnection.BaseUrl);
        var portFile = Path.Combine(_dir, "backend", "last-port");
        // The file exists only if the start got far enough to choose a port. Listening on that
        // port then proves that no server was left on it.
        if (File.Exists(portFile))
        {
            using var listener = new TcpListener(IPAddress.Loopback, int.Parse(File.ReadAllText(portFile).Trim(), System.Globalization.CultureInfo.InvariantCulture));
            listener.Start();
        }
    }

    [Fact]
    public void TheFirstFrameSignalCompletesOnlyAfterTheFirstFrameWasDrawn()
    {
        using var host = new HeadlessHost();
        var seenWhileDrawing = new List<bool>();

        // Records the signal from inside the draw call, while the first frame is not finished.
        FrameLoop.RunFrame(_ => seenWhileDrawing.Add(FirstFrame.Presented.IsCompleted));
        Assert.False(FirstFrame.Presented.IsCompleted);
        // The signal is still open when the first frame returns and is complete by the time the
        // second one draws, which gives false and then true.
        FrameLoop.RunFrame(_ => seenWhileDrawing.Add(FirstFrame.Presented.IsCompleted));

        Assert.Equal([false, true], seenWhileDrawing);
    }

    [Fact]
    public async Task StoppingAtOnceCutsAnOpenRequestAndFreesThePort()
    {
        // Started directly and not through BackendConnection, so DisposeAsync does not stop it;
        // the test has to.
        var server = await LocalBackendServer.StartAsync(new LocalBackendOptions { DataDirectory = Path.Combine(_dir, "now"), Port = 0 });
        var port = server.Port;
        using var client = new TcpClient();
        await client.ConnectAsync(IPAddress.Loopback, port);
        var stream = client.GetStream();
        // A request whose body never comes: a draining stop would wait on it.
        await stream.WriteAsync("POST /health HTTP/1.1\r\nHost: 127.0.0.1\r\nContent-Length: 100\r\n\r\n"u8.ToArray());
        await stream.FlushAsync();

        // Noted before the stop, so that afterwards the server's own listener can be told from one
        // of another process.
        var serverSockets = LoopbackPort.ListeningSockets(port);
        await server.StopNowAsync();

        Assert.False(server.IsRunning);
        using var listener = new TcpListener(IPAddress.Loopback, port);
        try
        {
            listener.Start();
        }
        catch (SocketException e) when (LoopbackPort.IsTaken(e))
        {
            // Another process may take the port the moment it is let go: only the stopped server's own listener still
            // on it would mean the stop kept the port.
            Assert.NotEmpty(serverSockets);
            // No socket of the stopped server may still listen, whoever has the port now.
            Assert.Empty(LoopbackPort.ListeningSockets(port).Intersect(serverSockets));
        }
        var buffer = new byte[256];
        // If the connection stays open, the read is cancelled after 30 seconds. That exception is
        // not caught below, so the test fails.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        try
        {
            // Reads past whatever the server still sent. The cut shows either as a read of zero
            // bytes or as an IOException, and both are accepted.
            while (await stream.ReadAsync(buffer, timeout.Token) > 0) { }
        }
        catch (IOException) { }
        // Stopping a server that is already stopped must not throw.
        await server.StopNowAsync();
    }
}
