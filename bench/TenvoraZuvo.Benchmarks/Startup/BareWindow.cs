using Raylib_cs;

namespace TenvoraZuvo.Benchmarks.Startup;

/// <summary>The yardstick of the start-up benchmark: a bare Raylib window of the game's size that presents one frame and closes.</summary>
public static class BareWindow
{
    public const string Switch = "--bare-window";

    public static int Run()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(450, 800, "bare");
        if (!Raylib.IsWindowReady()) return 2;
        Raylib.SetTargetFPS(60);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.DarkBlue);
        Raylib.EndDrawing();
        Console.WriteLine(FirstFrameLine());
        Raylib.CloseWindow();
        return 0;
    }

    /// <summary>
    /// The line the game's window also logs as it presents its first frame: the moment, in Unix milliseconds, then the
    /// processor time the process has spent so far (every thread), read after the moment, the same way as the game.
    /// </summary>
    public static string FirstFrameLine()
    {
        var at = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        var cpu = Environment.CpuUsage.TotalTime.TotalMilliseconds;
        return FormattableString.Invariant($"First frame presented at {at}, processor time {cpu:0.0} ms");
    }
}
