using TenvoraZuvo.Platform.Render;

namespace TenvoraZuvo.Benchmarks.Ui;

/// <summary>
/// The headless host and hidden window a text benchmark draws its labels into: a frame's UI work, then its draw list
/// played into the window. Needs a display (run under xvfb-run).
/// </summary>
public abstract class HiddenWindowScene
{
    protected HeadlessHost Host { get; private set; } = null!;
    private HiddenWindow _window = null!;

    /// <summary>Opens the host and the window; the caller then builds its labels and calls <see cref="Settle"/>.</summary>
    protected void Open()
    {
        Host = new HeadlessHost();
        _window = new HiddenWindow();
    }

    /// <summary>Lays the built labels out and draws them twice, so the measured frames find their glyphs ready.</summary>
    protected void Settle()
    {
        Host.Step(3);
        Render();
        Render();
    }

    protected void Render() => _window.Render(Host.LastDrawList);

    [BenchmarkDotNet.Attributes.GlobalCleanup]
    public void Cleanup()
    {
        _window.Dispose();
        Host.Dispose();
    }
}
