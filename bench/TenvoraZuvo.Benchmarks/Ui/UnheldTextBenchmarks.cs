using System.Text;
using BenchmarkDotNet.Attributes;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Ui;
using EngineColor = TenvoraZuvo.Platform.Engine.Color;

namespace TenvoraZuvo.Benchmarks.Ui;

/// <summary>
/// A chat line of 300 characters arriving in a list of 10 wrapped labels: laid out, drawn and played into a hidden
/// window, one new line a frame. Latin (the yardstick, from the plain atlas) beside private-use characters no
/// installed font holds (shaped, drawn as boxes), every line with characters not seen before, and beside Hangul
/// (shaped with a face of the Noto CJK collection where it is installed). Aims: the unheld line costs about what the
/// Latin one does (no font file read for it), and so does the Hangul one. Needs a display (run under xvfb-run).
/// </summary>
[MemoryDiagnoser]
public class UnheldTextBenchmarks : HiddenWindowScene
{
    private const int Lines = 10;
    private const int Length = 300;

    private readonly List<Label> _labels = new();
    private string[] _texts = [];
    private int _next;

    [GlobalSetup(Target = nameof(LatinChatLine))]
    public void SetupLatin() => Setup(MakeLatin);

    [GlobalSetup(Target = nameof(UnheldChatLine))]
    public void SetupUnheld() => Setup(MakeUnheld);

    [GlobalSetup(Target = nameof(HangulChatLine))]
    public void SetupHangul() => Setup(MakeHangul);

    // Latin words with the line's number, so each line is new to the layout.
    private static string MakeLatin(int n)
    {
        var sb = new StringBuilder(Length);
        while (sb.Length < Length) sb.Append("Good luck ").Append(n).Append(' ');
        return sb.ToString(0, Length);
    }

    // Korean words with the line's number, as the Latin line has them.
    private static string MakeHangul(int n)
    {
        var sb = new StringBuilder(Length);
        while (sb.Length < Length) sb.Append("행운을 빌어요 ").Append(n).Append(' ');
        return sb.ToString(0, Length);
    }

    // Supplementary private-use code points, 300 a line and none repeated across the lines made (two UTF-16 units each).
    private static string MakeUnheld(int n)
    {
        var sb = new StringBuilder(Length * 2);
        for (var i = 0; i < Length; i++) sb.Append(char.ConvertFromUtf32(0xF0000 + (n * Length + i) % 0xFFFE));
        return sb.ToString();
    }

    private void Setup(Func<int, string> make)
    {
        Open();
        _texts = Enumerable.Range(0, 4096).Select(make).ToArray();
        var canvas = Widgets.Canvas("Bench");
        for (var i = 0; i < Lines; i++)
        {
            var label = Widgets.Label(canvas.GameObject, "Line" + i, _texts[_next++], 24, Alignment.UpperLeft, EngineColor.White, literal: true);
            label.RectTransform.AnchorAt(0, 1).Sized(440, 76).At(10, -10 - i * 78);
            _labels.Add(label);
        }
        Settle();
    }

    [Benchmark(Baseline = true)]
    public void LatinChatLine() => NewLine();

    [Benchmark]
    public void UnheldChatLine() => NewLine();

    [Benchmark]
    public void HangulChatLine() => NewLine();

    private void NewLine()
    {
        _labels[_next % Lines].Text = _texts[_next % _texts.Length];
        _next++;
        Host.Step();
        Render();
    }
}
