using BenchmarkDotNet.Attributes;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Ui;
using EngineColor = TenvoraZuvo.Platform.Engine.Color;

namespace TenvoraZuvo.Benchmarks.Ui;

/// <summary>
/// A frame of 30 nick and chat labels already drawn, UI work plus playing it into a hidden window, in Latin (the
/// yardstick, drawn from the plain atlas), in Greek, Cyrillic and Urdu, and in Hangul (shaped glyph runs from the glyph
/// pages; Hangul from a face of the Noto CJK collection where it is installed, else boxes). Aims: no allocation per
/// frame for any; the shaped frames about as quick as the Latin one. Needs a display (run under xvfb-run).
/// </summary>
[MemoryDiagnoser]
public class ScriptTextBenchmarks : HiddenWindowScene
{
    private static readonly string[] _latin = ["Alexandra", "Team Athens", "Good morning, everyone!"];
    private static readonly string[] _scripts = ["Αλέξανδρος", "Команда Москва", "سب کو سلام، آج کا کھیل کیسا ہے؟"];
    private static readonly string[] _hangul = ["김민수", "팀 서울", "여러분 안녕하세요, 오늘 게임 어때요?"];

    [GlobalSetup(Target = nameof(LatinFrame))]
    public void SetupLatin() => Setup(_latin);

    [GlobalSetup(Target = nameof(ScriptFrame))]
    public void SetupScripts() => Setup(_scripts);

    [GlobalSetup(Target = nameof(HangulFrame))]
    public void SetupHangul() => Setup(_hangul);

    private void Setup(string[] texts)
    {
        Open();
        var canvas = Widgets.Canvas("Bench");
        for (var i = 0; i < 30; i++)
        {
            var label = Widgets.Label(canvas.GameObject, "Text" + i, texts[i % texts.Length], 28 + i % 3 * 4, Alignment.UpperLeft, EngineColor.White, literal: true);
            label.FontStyle = i % 2 == 0 ? FontStyles.Bold : FontStyles.Normal;
            label.RectTransform.AnchorAt(0, 1).Sized(440, 40).At(10, -10 - i * 26);
        }
        Settle();
    }

    [Benchmark(Baseline = true)]
    public void LatinFrame() => Frame();

    [Benchmark]
    public void ScriptFrame() => Frame();

    [Benchmark]
    public void HangulFrame() => Frame();

    private void Frame()
    {
        Host.Step();
        Render();
    }
}
