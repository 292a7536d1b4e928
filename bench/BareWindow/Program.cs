using Raylib_cs;

namespace TenvoraZuvo.BareWindow;

/// <summary>
/// The yardstick of the start-up benchmark: a bare Raylib window of the game's size and flags that presents one frame,
/// logs the line the game logs as it presents its first frame, and closes.
/// </summary>
public static class Program
{
    public static int Main()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(450, 800, "bare");
        if (!Raylib.IsWindowReady()) return 1;
        Raylib.SetTargetFPS(60);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.DarkBlue);
        Raylib.EndDrawing();
        Console.WriteLine(FirstFrameLine());
        Raylib.CloseWindow();
        return 0;
    }

    // The moment, in Unix milliseconds, then the processor time the process has spent so far (every thread), read
    // after the moment, the same way as the game.
    private static string FirstFrameLine()
    {
        var at = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        var cpu = Environment.CpuUsage.TotalTime.TotalMilliseconds;
        return FormattableString.Invariant($"First frame presented at {at}, processor time {cpu:0.0} ms");
    }
}
