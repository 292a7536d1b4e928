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

    /// <summary>The line the game's window also logs as it presents its first frame: the moment, in Unix milliseconds.</summary>
    public static string FirstFrameLine() =>
        "First frame presented at " + DateTimeOffset.UtcNow.ToUnixTimeMilliseconds().ToString(System.Globalization.CultureInfo.InvariantCulture);
}
