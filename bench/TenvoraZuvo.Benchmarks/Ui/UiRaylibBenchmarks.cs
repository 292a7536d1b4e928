using BenchmarkDotNet.Attributes;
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
    private HiddenWindow _window = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _window = new HiddenWindow();
        UiBenchScene.Build();
        _host.Step(3);
        Render();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _window.Dispose();
        _host.Dispose();
    }

    /// <summary>One frame: the UI's frame work, then Raylib drawing its commands.</summary>
    [Benchmark]
    public void FrameAndRender()
    {
        _host.Step();
        Render();
    }

    private void Render() => _window.Render(_host.LastDrawList);
}
