using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;

namespace TenvoraZuvo.Tests.Smoke;

/// <summary>A click whose press and release reach the window together (as xdotool and touchpad taps send them) still acts.</summary>
public sealed class QuickClickSmokeTests
{
    [SkippableFact]
    public void AnInstantClickOnAButtonInARealWindowActs()
    {
        Skip.IfNot(WindowSmoke.HasDisplay && OperatingSystem.IsLinux(), "no X display");
        Skip.IfNot(Xdotool("version").Code == 0, "no xdotool");
        var dir = Path.Combine(Path.GetTempPath(), "tz-click-smoke-" + Guid.NewGuid().ToString("N"));
        var lines = new ConcurrentQueue<string>();
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, WindowSmoke.DevProgram), "--ui-demo", "--frames", "100000", "--data-dir", dir })
            psi.ArgumentList.Add(a);
        using var app = Process.Start(psi)!;
        app.OutputDataReceived += (_, e) => { if (e.Data != null) lines.Enqueue(e.Data); };
        app.ErrorDataReceived += (_, e) => { if (e.Data != null) lines.Enqueue(e.Data); };
        app.BeginOutputReadLine();
        app.BeginErrorReadLine();
        try
        {
            var window = "";
            Assert.True(WaitFor(() =>
            {
                if (!lines.Any(l => l.Contains("UI demo: running", StringComparison.Ordinal))) return false;
                var found = Xdotool("search", "--pid", app.Id.ToString(CultureInfo.InvariantCulture), "--name", "TenvoraZuvo");
                window = found.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault() ?? "";
                return window.Length > 0;
            }), "no window:\n" + string.Join('\n', lines));
            // Other smoke windows may share the display, centred: move this one to the free left edge, on top.
            Xdotool("windowmove", "--sync", window, "0", "0");
            Xdotool("windowraise", window);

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

    private static bool WaitFor(Func<bool> condition)
    {
        var until = DateTime.UtcNow.AddSeconds(60);
        while (DateTime.UtcNow < until)
        {
            if (condition()) return true;
            Thread.Sleep(200);
        }
        return false;
    }

    private static (int Code, string Output) Xdotool(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi)!;
            var output = p.StandardOutput.ReadToEnd();
            p.WaitForExit(30_000);
            return (p.ExitCode, output);
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return (-1, "");
        }
    }
}
