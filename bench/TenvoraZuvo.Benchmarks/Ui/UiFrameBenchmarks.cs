using BenchmarkDotNet.Attributes;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Render;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.Benchmarks.Ui;

/// <summary>The UI's cost per frame on the headless host for a 500-widget screen with 100 labels (target: well under 2 ms).</summary>
[MemoryDiagnoser]
public class UiFrameBenchmarks
{
    private HeadlessHost _host = null!;
    private Canvas _canvas = null!;
    private List<Label> _labels = null!;
    private readonly DrawList _list = new();
    private int _n;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        (_canvas, _labels) = UiBenchScene.Build();
        _host.Step(3);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    /// <summary>A whole headless frame of an unchanged screen: events, layout and draw-command generation.</summary>
    [Benchmark(Baseline = true)]
    public void Frame() => _host.Step();

    /// <summary>A frame in which one label's text changes (its text is laid out again).</summary>
    [Benchmark]
    public void FrameWithTextChange()
    {
        _labels[_n++ % _labels.Count].Text = "Changed " + (_n & 7);
        _host.Step();
    }

    [Benchmark]
    public void LayoutPass() => Canvas.ForceUpdateCanvases();

    [Benchmark]
    public Graphic? HitTest() => EventSystem.Raycast(UiBenchScene.Probe);

    [Benchmark]
    public int DrawCommands()
    {
        _list.Clear();
        _canvas.Draw(_list);
        return _list.Commands.Count;
    }
}
