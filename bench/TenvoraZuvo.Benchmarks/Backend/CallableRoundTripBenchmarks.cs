/*
 * Times one echo call at a time between a client app and a server that run in the same process,
 * each with its own folder under one temporary root. Setup starts the server, signs the client in
 * with a custom token made by that server, and keeps the callable reference that each measured
 * call then awaits. Cleanup stops both before it deletes the root they write to.
 */
using BenchmarkDotNet.Attributes;
using TenvoraZuvo.LocalBackend;
using TenvoraZuvo.LocalBackend.Dev;
using TenvoraZuvo.Platform.Backend;

namespace TenvoraZuvo.Benchmarks.Backend;

/// <summary>
/// One callable call over loopback through the whole client and server stack: envelope, bearer token check,
/// handler registry, typed JSON both ways. The target is under 1 ms median.
/// </summary>
[Config(typeof(BackendBenchmarkConfig))]
public class CallableRoundTripBenchmarks
{
    private string _root = null!;
    private LocalBackendServer _server = null!;
    private BackendApp _client = null!;
    private CallableReference _echo = null!;
    private readonly Dictionary<string, object?> _payload = new()
    {
        ["quizId"] = "show-1",
        ["answerIdx"] = 2,
        ["questionId"] = 4711,
        ["questionIdx"] = 3,
        ["isPower"] = false,
    };

    [GlobalSetup]
    public void Setup()
    {
        _root = BenchBackend.NewRoot("callable");
        _server = LocalBackendServer.StartAsync(BenchBackend.Options(_root) with
        {
            EnableDevRoutes = true,
        }).GetAwaiter().GetResult();
        // Posted actions run inline on the posting thread, so the measured time holds no hop to
        // another thread.
        _client = BackendApp.Create(new BackendClientOptions
        {
            BaseUrl = _server.BaseUrl,
            DataDirectory = Path.Combine(_root, "client"),
            PostToMainThread = action => action(),
            Log = (_, _) => { },
        });
        _client.Auth.SignInWithCustomTokenAsync(_server.Tokens.CreateCustomToken("bench-user")).GetAwaiter().GetResult();
        _echo = _client.Functions.GetCallable(DevFunctions.Echo);
        // An unmeasured first call, so one-time costs such as JIT compilation fall before the
        // iterations.
        _echo.CallAsync(_payload).GetAwaiter().GetResult();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _client.Dispose();
        _server.StopAsync().GetAwaiter().GetResult();
        Directory.Delete(_root, recursive: true);
    }

    [Benchmark]
    public async Task<object?> EchoRoundTrip() => (await _echo.CallAsync(_payload)).Data;
}
