/*
 * Runs the time service against a test back end while the user is signed out, so that its request
 * for the server time is refused. Initialize starts the request, frames are stepped until the
 * failure line is logged, and the clock is then compared with the device's.
 */
using TenvoraZuvo.App.Core;
using TenvoraZuvo.Tests.Backend;

namespace TenvoraZuvo.Tests.Services;

/// <summary>The clock's request for the server time: its failure is written to the engine log and changes nothing.</summary>
[Collection(BackendCollection.Name)]
public sealed class ServerTimeRequestTests : IDisposable
{
    private readonly AppBackendHost _app;
    private readonly TimeService _time;

    public ServerTimeRequestTests(BackendFixture fixture)
    {
        // The random folder name keeps this test's data apart from other tests under the same
        // fixture root.
        _app = new AppBackendHost(fixture.Server, Path.Combine(fixture.Root, "time-" + Guid.NewGuid().ToString("N")), "time-user");
        ServiceProvider.Register<CloudFunctionsService>();
        ServiceProvider.Register<TimeService>();
        _time = ServiceProvider.Get<TimeService>()!;
        // Signed out, the server refuses every call.
        _app.Platform.Auth.SignOutAsync().GetAwaiter().GetResult();
    }

    public void Dispose() => _app.Dispose();

    [Fact]
    public void A_refused_request_is_logged_with_its_message_and_the_clock_stays_the_devices()
    {
        var before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() / 1000.0;

        _time.Initialize();
        _app.StepUntil(() => _app.Host.Log.Messages().Any(m => m.StartsWith("[CF]GetServerTime ", StringComparison.Ordinal)), "the failure line");

        var line = _app.Host.Log.Messages().First(m => m.StartsWith("[CF]GetServerTime ", StringComparison.Ordinal));
        Assert.True(line.Length > "[CF]GetServerTime ".Length, "the line carries the failure's message");
        // Whole milliseconds are rounded down, so the upper bound gets one extra millisecond to
        // cover the fraction cut off.
        Assert.InRange(_time.UTCNow(), before, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() / 1000.0 + 0.001);
    }
}
