using BenchmarkDotNet.Attributes;
using Raylib_cs;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Render;

namespace TenvoraZuvo.Benchmarks.Ui;

/// <summary>
/// The same 500-widget screen under Raylib: a frame's UI work plus playing its draw list into a hidden window
/// (needs a display; run under xvfb-run).
/// </summary>
[MemoryDiagnoser]
public class UiRaylibBenchmarks
{
    private HeadlessHost _host = null!;
    private RaylibRenderer _renderer = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(Screen.Width, Screen.Height, "bench");
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("No display: run under xvfb-run.");
        _renderer = new RaylibRenderer();
        UiBenchScene.Build();
        _host.Step(3);
        Render();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _renderer.Dispose();
        Raylib.CloseWindow();
        _host.Dispose();
    }

    /// <summary>One frame: the UI's frame work, then Raylib drawing its commands.</summary>
    [Benchmark]
    public void FrameAndRender()
    {
        _host.Step();
        Render();
    }

    private void Render()
    {
        Raylib.BeginDrawing();
        _renderer.Render(_host.LastDrawList);
        Raylib.EndDrawing();
    }
}
