using BenchmarkDotNet.Attributes;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.Quiz;
using TenvoraZuvo.App.Quiz.Screens;
using TenvoraZuvo.App.UI.Framework;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Render;

namespace TenvoraZuvo.Benchmarks.Ui;

/// <summary>
/// The headless frame with "WinnersView" open on 100 winners (aims: no allocation per frame standing still, under
/// 1 ms per frame while the list scrolls, with cells reused).
/// </summary>
[MemoryDiagnoser]
public class WinnersListBenchmarks
{
    private HeadlessHost _host = null!;
    private WinnersView _view = null!;
    private float _position;
    private float _direction = 1;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        ServiceProvider.Initialize();
        ServiceProvider.Register<ActionDispatcherService>();
        ServiceProvider.Register<QuizService>();
        var quiz = ServiceProvider.Get<QuizService>()!;
        quiz.ExecutorFactory = (q, _) => new QuizExecutor(q, new FrameShowScreens(), new NoVideo());
        quiz.Initialize();
        var settings = new UISettings { FrameTemplate = new UIFrameTemplate() };
        settings.ScreensToRegister.AddRange(QuizScreenTemplates.All());
        var frame = settings.CreateUIInstance(true);
        _host.Step();
        var winners = Enumerable.Range(0, 100).Select(i => (object?)new Dictionary<string, object?>
        {
            ["avatar"] = "http://myUrl/" + (i % 20 + 1).ToString("00", System.Globalization.CultureInfo.InvariantCulture),
            ["displayNick"] = "player" + i,
            ["amount"] = 1000000L - i * 1000,
        }).ToList();
        quiz.UpdatePlayerState(PlayerState.VIEWER_WITH_CONSENT);
        quiz.OnQuizStateUpdate(new Dictionary<string, object?>
        {
            ["quizId"] = "show-bench",
            ["state"] = new Dictionary<string, object?> { ["type"] = "DISTRIBUTE_REWARDS", ["winners"] = winners, ["rewards"] = new Dictionary<string, object?>() },
        });
        frame.OpenWindow(Constants.View.VIEW_WINNERS);
        _host.Step(5);
        _view = (WinnersView)frame.WindowLayer!.CurrentWindow!;
        if (_view.Winners.Count != 100 || _view.scroller!.VisibleViews.Count == 0)
            throw new InvalidOperationException("The list shows " + _view.Winners.Count + " winners in " + _view.scroller!.VisibleViews.Count + " rows.");
        Move(0.5f);
        Console.WriteLine("// rows in sight: " + _view.scroller.VisibleViews.Count + " from " + _view.scroller.VisibleViews.Keys.First() + ", views made " + _view.scroller.CreatedViews);
        Move(0);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        ServiceProvider.Dispose();
        _host.Dispose();
    }

    /// <summary>A frame of the open list, nothing moving.</summary>
    [Benchmark(Baseline = true)]
    public void StandingFrame() => _host.Step();

    /// <summary>A frame in which the list moves by a fiftieth of its length, back and forth through all rows.</summary>
    [Benchmark]
    public int ScrollingFrame()
    {
        _position += 0.02f * _direction;
        if (_position is >= 1 or <= 0) _direction = -_direction;
        Move(Math.Clamp(_position, 0, 1));
        return _view.scroller!.CreatedViews;
    }

    // Where a drag would leave the list: the content moved, the list told, then the frame.
    private void Move(float fraction)
    {
        var list = _view.scroller!;
        var content = list.Scroll!.Content!;
        var range = Math.Max(0, content.SizeDelta.Y - list.Scroll.Viewport!.Height);
        content.AnchoredPosition = new System.Numerics.Vector2(0, fraction * range);
        list.Refresh();
        _host.Step();
    }

    private sealed class NoVideo : IShowVideo
    {
        public void PlayQuizStateVideo()
        {
        }

        public void StopVideo()
        {
        }
    }
}
