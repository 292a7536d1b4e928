using BenchmarkDotNet.Attributes;
using TenvoraZuvo.App.UI.Framework;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Render;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.Benchmarks.Framework;

/// <summary>
/// Opening a 300-widget window with its slide-in and closing it with its fade-out, frames included, on the headless
/// host. The two frame counts make the per-frame share visible: if the allocation per operation does not grow with the
/// number of transition frames, the frames of a transition allocate nothing. The baseline runs as many frames with the
/// window closed and nothing moving. Rows hold a picture, a label and either a second label or a button, so the cost of
/// the controls' own per-frame step shows apart from the framework's.
/// </summary>
[MemoryDiagnoser]
public class WindowOpenCloseBenchmarks
{
    private const int Rows = 100;
    private HeadlessHost _host = null!;
    private UIFrame _frame = null!;

    /// <summary>Frames each transition lasts at 60 frames a second.</summary>
    [Params(15, 45)]
    public int TransitionFrames { get; set; }

    /// <summary>The third widget of each row is a button (else a label).</summary>
    [Params(false, true)]
    public bool Buttons { get; set; }

    private sealed class BigWindow : AWindowController
    {
    }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        var seconds = TransitionFrames / 60f;
        var settings = new UISettings();
        settings.ScreensToRegister.Add(new ScreenTemplate<BigWindow>("Big")
            .AnimIn<SlideScreenTransition>(t =>
            {
                t.Origin = Position.Right;
                t.Duration = seconds;
            })
            .AnimOut<SimpleFadeTransition>(t =>
            {
                t.FadeOut = true;
                t.FadeDuration = seconds;
            })
            .Widgets((root, _) =>
            {
                Widgets.Image(root, "Background", Widgets.Light).RectTransform.Stretch();
                for (var i = 0; i < Rows; i++)
                {
                    // Three widgets a row.
                    var y = -20f - i * 18f;
                    Widgets.Image(root, "Icon" + i, Widgets.Accent).RectTransform.AnchorAt(0, 1).At(20, y).Sized(16, 16);
                    Widgets.Label(root, "Name" + i, "Player " + i, 14).RectTransform.AnchorAt(0, 1).At(60, y).Sized(300, 16);
                    var third = Buttons
                        ? Widgets.Button(root, "Invite" + i, "Invite", fontSize: 12).Rect()
                        : Widgets.Label(root, "Score" + i, (i * 10).ToString(System.Globalization.CultureInfo.InvariantCulture), 12).RectTransform;
                    third.AnchorAt(1, 1).At(-20, y).Sized(80, 16);
                }
            }));
        _frame = settings.CreateUIInstance(true);
        _host.Step(2);
        for (var i = 0; i < 3; i++) OpenAndClose();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void OpenAndClose()
    {
        _frame.OpenWindow("Big");
        _host.Step(TransitionFrames + 2);
        _frame.CloseWindow("Big");
        _host.Step(TransitionFrames + 2);
    }

    [Benchmark(Baseline = true)]
    public void SameFramesWithNothingMoving()
    {
        _host.Step(2 * (TransitionFrames + 2));
    }
}
