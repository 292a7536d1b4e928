using Raylib_cs;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Render;

namespace TenvoraZuvo.Benchmarks.Ui;

/// <summary>A hidden Raylib window of the screen's size with the game's renderer, for benchmarks that play draw lists (needs a display).</summary>
public sealed class HiddenWindow : IDisposable
{
    private readonly RaylibRenderer _renderer;

    public HiddenWindow()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(Screen.Width, Screen.Height, "bench");
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("No display: run under xvfb-run.");
        _renderer = new RaylibRenderer();
    }

    /// <summary>Plays one frame's draw list into the window.</summary>
    public void Render(DrawList list)
    {
        Raylib.BeginDrawing();
        _renderer.Render(list);
        Raylib.EndDrawing();
    }

    public void Dispose()
    {
        _renderer.Dispose();
        Raylib.CloseWindow();
    }
}
