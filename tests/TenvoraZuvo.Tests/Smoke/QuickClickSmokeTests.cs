using System.Collections.Concurrent;
using System.Diagnostics;

using static TenvoraZuvo.Tests.Smoke.WindowSmoke;

namespace TenvoraZuvo.Tests.Smoke;

/// <summary>A click whose press and release reach the window together (as xdotool and touchpad taps send them) still acts.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class QuickClickSmokeTests
{
    [SkippableFact]
    public void AnInstantClickOnAButtonInARealWindowActs()
    {
        Skip.IfNot(WindowSmoke.HasDisplay && OperatingSystem.IsLinux(), "no X display");
        Skip.IfNot(Xdotool("version").Code == 0, "no xdotool");
        var dir = Path.Combine(Path.GetTempPath(), "tz-click-smoke-" + Guid.NewGuid().ToString("N"));
        var lines = new ConcurrentQueue<string>();
        using var app = StartWatched(["--ui-demo", "--frames", "100000", "--data-dir", dir], lines);
        try
        {
            var window = "";
            Assert.True(WaitFor(() =>
            {
                if (!lines.Any(l => l.Contains("UI demo: running", StringComparison.Ordinal))) return false;
                window = WindowOf(app);
                return window.Length > 0;
            }), "no window:\n" + string.Join('\n', lines));
            MoveToLeftEdge(window);

            // A BackSpace tap in the demo's active field: one character gone.
            Assert.Equal(0, Xdotool("key", "--window", window, "BackSpace").Code);
            Assert.True(WaitFor(() => lines.Any(l => l.Contains("UI demo: typed \"Player’s nic\"", StringComparison.Ordinal))),
                "the key tap was lost:\n" + string.Join('\n', lines));

            foreach (var text in new[] { "UI demo: 1 taps", "UI demo: 2 taps" })
            {
                // The tap button sits near the top left of the demo at 450x800.
                Assert.Equal(0, Xdotool("mousemove", "--window", window, "110", "106", "click", "1").Code);
                Assert.True(WaitFor(() => lines.Any(l => l.Contains(text, StringComparison.Ordinal))), "no \"" + text + "\":\n" + string.Join('\n', lines));
            }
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
