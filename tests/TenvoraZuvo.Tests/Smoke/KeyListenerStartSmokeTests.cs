using System.Collections.Concurrent;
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
            Assert.True(WaitFor(() => lines.Any(l => l.Contains(GlfwInputHooks.KeyListenerReady, StringComparison.Ordinal)), 120),
                "no key listener:\n" + string.Join('\n', lines));
            var seen = lines.ToList();
            var frame = seen.FindIndex(l => l.Contains(FirstFrame, StringComparison.Ordinal));
            var listener = seen.FindIndex(l => l.Contains(GlfwInputHooks.KeyListenerReady, StringComparison.Ordinal));
            Assert.True(frame >= 0 && frame < listener, "the listener started before the first frame:\n" + string.Join('\n', seen));
            Assert.Single(seen, l => l.Contains(GlfwInputHooks.KeyListenerReady, StringComparison.Ordinal));
        }
        finally
        {
            if (!app.HasExited) app.Kill(entireProcessTree: true);
            app.WaitForExit(10_000);
            try { Directory.Delete(dir, recursive: true); }
            catch (IOException) { }
        }
    }
}
