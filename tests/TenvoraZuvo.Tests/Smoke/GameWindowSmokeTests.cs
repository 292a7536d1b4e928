using System.Collections.Concurrent;

namespace TenvoraZuvo.Tests.Smoke;

/// <summary>
/// The game in a real window: it starts its in-process back end, which comes up on a worker after the first frame in
/// its own time, so the test waits for the back end's line while the game runs on; and its start screen draws, read
/// from the screenshot of a run of a fixed number of frames.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class GameWindowSmokeTests
{
    private const string Started = "Back end at http://127.0.0.1:";

    // The in-process back end's last word when it could start on no port.
    private const string NotStarted = "The local back end could not start on port 0";

    [SkippableFact]
    public void GameStartsItsBackEndAndDrawsItsStartScreenInARealWindow()
    {
        Skip.IfNot(WindowSmoke.HasDisplay, "no display");
        var dir = Path.Combine(Path.GetTempPath(), "tz-game-smoke-" + Guid.NewGuid().ToString("N"));
        var lines = new ConcurrentQueue<string>();
        using (var app = WindowSmoke.StartWatched(["--frames", "1000000", "--data-dir", dir], lines))
        {
            try
            {
                var ended = WindowSmoke.WaitFor(() => app.HasExited || lines.Any(l => l.Contains(Started, StringComparison.Ordinal) || l.Contains(NotStarted, StringComparison.Ordinal)), 120);
                // An ended game's last lines are still on their way until its output closes.
                if (app.HasExited) app.WaitForExit();
                Assert.True(lines.Any(l => l.Contains(Started, StringComparison.Ordinal)),
                    (app.HasExited ? "The game ended (exit " + app.ExitCode + ")" : ended ? "The back end did not start" : "No back end within 120 s")
                    + " and wrote:\n" + string.Join('\n', lines));
            }
            finally
            {
                if (!app.HasExited) app.Kill(entireProcessTree: true);
                app.WaitForExit(10_000);
                try { Directory.Delete(dir, recursive: true); }
                catch (IOException) { }
            }
        }

        var (pixels, width, height, _) = WindowSmoke.Run(60);
        Assert.Equal((450, 800), (width, height));
        // The start screen has a background, a card and antialiased text: many colours, not one.
        Assert.True(WindowSmoke.DistinctColours(pixels) > 10);
    }
}
