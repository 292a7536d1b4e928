using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Time.Testing;
using TenvoraZuvo.LocalBackend.Http;
using TenvoraZuvo.Tests.Shared;

namespace TenvoraZuvo.Tests.Backend;

/// <summary>
/// Request bodies cut off under a flood are told in one information line a minute with their count, on the back end's
/// clock, never in a line each; none is an error.
/// </summary>
public sealed class CutOffBodiesTests
{
    [Fact]
    public void ManyCutOffBodiesMakeOneInformationLineAMinuteWithTheirCount()
    {
        var clock = new FakeTimeProvider(new DateTimeOffset(2026, 3, 1, 12, 0, 0, TimeSpan.Zero));
        using var recorder = new LogLineRecorder();
        var bodies = new CutOffBodies(clock, recorder.CreateLogger("TenvoraZuvo.LocalBackend.Http"));

        bodies.Add();
        for (int i = 0; i < 247; i++)
        {
            clock.Advance(TimeSpan.FromMilliseconds(100));
            bodies.Add();
        }
        // 24.7 seconds of them: the first made a line, the rest wait for the minute.
        Assert.Single(recorder.Lines);
        clock.Advance(TimeSpan.FromSeconds(36));
        bodies.Add();

        Assert.Equal(2, recorder.Lines.Count);
        Assert.StartsWith("TenvoraZuvo.LocalBackend.Http|Information|1 request bodies", recorder.Lines[0], StringComparison.Ordinal);
        Assert.StartsWith("TenvoraZuvo.LocalBackend.Http|Information|248 request bodies", recorder.Lines[1], StringComparison.Ordinal);
        Assert.Equal(249, bodies.Total);
    }
}
