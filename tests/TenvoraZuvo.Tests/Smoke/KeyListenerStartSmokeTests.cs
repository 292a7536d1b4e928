using System.Collections.Concurrent;
using System.Globalization;
using TenvoraZuvo.Platform.Render;

using static TenvoraZuvo.Tests.Smoke.WindowSmoke;

namespace TenvoraZuvo.Tests.Smoke;

/// <summary>The window's key listener starts once the first frame is on screen, so it costs that frame nothing and is there for the first key typed.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class KeyListenerStartSmokeTests
{
    private const string FirstFrame = "First frame presented at";

    [SkippableFact]
    public void TheKeyListenerStartsAfterTheFirstFrameIsPresented()
    {
        Skip.IfNot(WindowSmoke.HasDisplay && OperatingSystem.IsLinux(), "no X display");
        var dir = Path.Combine(Path.GetTempPath(), "tz-listener-smoke-" + Guid.NewGuid().ToString("N"));
        var lines = new ConcurrentQueue<string>();
        using var app = StartWatched(["--ui-demo", "--frames", "100000", "--data-dir", dir], lines);
        try
        {
            Assert.True(WaitFor(() => lines.Any(l => l.Contains(GlfwInputHooks.KeyListenerReady, StringComparison.Ordinal))
                && lines.Any(l => l.Contains(FirstFrame, StringComparison.Ordinal)), 120),
                "no key listener or no first frame:\n" + string.Join('\n', lines));
            var seen = lines.ToList();
            Assert.Single(seen, l => l.Contains(GlfwInputHooks.KeyListenerReady, StringComparison.Ordinal));
            // The first-frame line is written on the start-up worker, so it may reach the log after the listener's own
            // line: the order that matters is of the moments, the frame's as the line gives it and the listener's as
            // its line was stamped (both read from the one system clock, in milliseconds).
            var presented = FirstFrameMoment(seen.Single(l => l.Contains(FirstFrame, StringComparison.Ordinal)));
            var listener = LineMoment(seen.Single(l => l.Contains(GlfwInputHooks.KeyListenerReady, StringComparison.Ordinal)));
            Assert.True(listener >= presented, "the listener started before the first frame:\n" + string.Join('\n', seen));
        }
        finally
        {
            if (!app.HasExited) app.Kill(entireProcessTree: true);
            app.WaitForExit(10_000);
            try { Directory.Delete(dir, recursive: true); }
            catch (IOException) { }
        }
    }

    // The listener starts with the first frame's signal, at the second frame's start: a run that ends after one frame
    // (the start-up benchmark's) opens no X connection or thread for it, and its log, whole at the exit, says so.
    [SkippableFact]
    public void ARunThatEndsAfterItsFirstFrameStartsNoKeyListener()
    {
        Skip.IfNot(WindowSmoke.HasDisplay && OperatingSystem.IsLinux(), "no X display");
        var dir = Path.Combine(Path.GetTempPath(), "tz-listener-smoke-" + Guid.NewGuid().ToString("N"));
        try
        {
            var output = RunApp(["--ui-demo", "--frames", "1", "--data-dir", dir]);
            var log = File.ReadAllText(Path.Combine(dir, "logs", "engine.log"));
            Assert.Contains(FirstFrame, log, StringComparison.Ordinal);
            Assert.DoesNotContain(GlfwInputHooks.KeyListenerReady, log, StringComparison.Ordinal);
            Assert.DoesNotContain(GlfwInputHooks.KeyListenerReady, output, StringComparison.Ordinal);
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); }
            catch (IOException) { }
        }
    }

    // "First frame presented at 1766253600123, processor time ..." gives the moment in Unix milliseconds.
    private static long FirstFrameMoment(string line)
    {
        var start = line.IndexOf(FirstFrame, StringComparison.Ordinal) + FirstFrame.Length;
        var digits = line[start..].TrimStart();
        var end = digits.IndexOf(',', StringComparison.Ordinal);
        return long.Parse(end < 0 ? digits : digits[..end], CultureInfo.InvariantCulture);
    }

    // A log line begins with its stamp, "2026-12-20 18:00:00.123 [INFO] ...", in UTC.
    private static long LineMoment(string line)
    {
        var stamp = DateTime.ParseExact(line[..23], "yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture,
            DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal);
        return new DateTimeOffset(stamp, TimeSpan.Zero).ToUnixTimeMilliseconds();
    }
}
