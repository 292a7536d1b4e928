/*
 * Drives tweens and sequences through a HeadlessHost, whose clock moves only when a test calls
 * Step, so values can be checked at exact times. Tweens read and write local variables or UI nodes
 * through the host's frames. Tweens is static and shared by the process, which is why the class
 * sits in the process-state collection and each test disposes its own host. Expected values mostly
 * rely on linear easing, where progress equals elapsed time divided by duration.
 */
using System.Numerics;
using TenvoraZuvo.Platform.Render;
using TenvoraZuvo.Platform.Tween;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.Tests.Tween;

[Collection(ProcessStateCollection.Name)]
public class TweenSequenceTests
{
    /// <summary>
    /// Seconds per step, so ten steps make one second.
    /// </summary>
    private const double Frame = 0.1;

    [Fact]
    public void ASequenceWithJoinAndCallbackReachesItsValuesAtTheRightTimes()
    {
        using var host = new HeadlessHost();
        float a = 0, b = 0;
        double? calledAt = null;
        var completed = false;
        // The timeline is: a rises from 0 to 1 s while b, joined to it, runs from 0 to 0.5 s; the
        // callback falls at 1 s; the pause lasts until 1.5 s; a falls back until 2.5 s. Join adds
        // no length because b is shorter than a.
        var seq = Tweens.Sequence()
            .Append(Tweens.To(() => a, v => a = v, 10, 1).SetEase(Ease.Linear))
            .Join(Tweens.To(() => b, v => b = v, 5, 0.5f).SetEase(Ease.Linear))
            .AppendCallback(() => calledAt = host.Clock.Now)
            .AppendInterval(0.5f)
            .Append(Tweens.To(() => a, v => a = v, 0, 1).SetEase(Ease.Linear))
            .OnComplete(() => completed = true);
        Assert.Equal(2.5f, seq.Duration, 4);
        var start = host.Clock.Now;

        host.Step(5, Frame);
        Assert.Equal(5, a, 2);
        Assert.Equal(5, b, 2);
        Assert.Null(calledAt);
        host.Step(5, Frame);
        Assert.Equal(10, a, 2);
        Assert.Equal(1.0, calledAt!.Value - start, 2);
        // Now at 2 s, halfway through the falling part, which started from the 10 that the first
        // tween left behind.
        host.Step(10, Frame);
        Assert.Equal(5, a, 2);
        Assert.False(completed);
        host.Step(5, Frame);
        Assert.Equal(0, a, 2);
        Assert.True(completed);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void KillWithoutCompletingSkipsOnCompleteAndKillWithCompletingRunsIt()
    {
        using var host = new HeadlessHost();
        float x = 0, y = 0;
        var log = new List<string>();
        var first = Tweens.To(() => x, v => x = v, 10, 1).OnComplete(() => log.Add("complete1")).OnKill(() => log.Add("kill1"));
        var second = Tweens.To(() => y, v => y = v, 10, 1).OnComplete(() => log.Add("complete2")).OnKill(() => log.Add("kill2"));
        host.Step(3, Frame);
        first.Kill();
        // Completing first jumps to the end value and runs OnComplete, then OnKill, while the
        // plain kill above leaves x near where 0.3 s brought it.
        second.Kill(complete: true);
        // Another second would bring a live tween to 10 and log its completion, so this shows that
        // the first one really stopped.
        host.Step(10, Frame);
        Assert.Equal(["kill1", "complete2", "kill2"], log);
        Assert.True(x is > 0 and < 10);
        Assert.Equal(10, y);
    }

    [Fact]
    public void AnIncrementalEndlessRotationKeepsAdding()
    {
        using var host = new HeadlessHost();
        var canvas = Widgets.Canvas();
        var coin = Widgets.Node(canvas.GameObject, "Coin");
        coin.RotationZ = 10;
        // Each one-second loop adds another -90 to where the last one ended. After 0.5, 3.5 and
        // 13.5 s the sum is -45, -315 and -1215, and the angle is not wrapped at 360.
        coin.TweenRotateZ(-90, 1).SetRelative().SetLoops(-1, LoopType.Incremental).SetEase(Ease.Linear);
        host.Step(5, Frame);
        Assert.Equal(10 - 45, coin.RotationZ, 2);
        host.Step(30, Frame);
        Assert.Equal(10 - 315, coin.RotationZ, 1);
        host.Step(100, Frame);
        Assert.Equal(10 - 1215, coin.RotationZ, 1);
        Assert.True(Tweens.IsTweening(coin));
    }

    /// <summary>
    /// Loops last 1 s and go from 0 to 10. At 1.25 s Restart is a quarter up again (2.5), while
    /// Yoyo is a quarter down (7.5). Incremental at 1.5 s has 10 from the first loop plus 5.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 2.5f, 5f)]
    [InlineData(LoopType.Yoyo, 2.5f, 5f)]
    [InlineData(LoopType.Yoyo, 1.5f, 5f)]
    [InlineData(LoopType.Yoyo, 1.25f, 7.5f)]
    [InlineData(LoopType.Restart, 1.25f, 2.5f)]
    [InlineData(LoopType.Incremental, 1.5f, 15f)]
    public void LoopsRestartReverseOrContinue(LoopType type, float seconds, float expected)
    {
        using var host = new HeadlessHost();
        float v = 0;
        Tweens.To(() => v, x => v = x, 10, 1).SetEase(Ease.Linear).SetLoops(3, type);
        // The quotient is rounded because a cast alone would drop a whole step if the float
        // division landed just below an integer.
        host.Step((int)Math.Round(seconds / 0.05f), 0.05);
        Assert.Equal(expected, v, 2);
    }

    [Fact]
    public void ADelayedTweenReadsItsStartValueWhenItBeginsToMove()
    {
        using var host = new HeadlessHost();
        float v = 0;
        var started = false;
        Tweens.To(() => v, x => v = x, 10, 1).SetEase(Ease.Linear).SetDelay(0.5f).OnStart(() => started = true);
        host.Step(3, Frame);
        // Changed during the delay, at 0.3 s. The tween must pick up 4 when it begins at 0.5 s, so
        // half a second later it stands at 4 + (10 - 4) / 2 = 7.
        v = 4;
        Assert.False(started);
        host.Step(2, Frame);
        Assert.True(started);
        Assert.Equal(4, v, 3);
        host.Step(5, Frame);
        Assert.Equal(7, v, 2);
    }

    [Fact]
    public void KillByTargetStopsOnlyThatTargetsTweensAndADestroyedTargetEndsItsTweens()
    {
        using var host = new HeadlessHost();
        var canvas = Widgets.Canvas();
        var a = Widgets.Node(canvas.GameObject, "A");
        var b = Widgets.Node(canvas.GameObject, "B");
        var completedA = false;
        a.TweenAnchoredPosition(new Vector2(100, 0), 1).OnComplete(() => completedA = true);
        b.TweenScale(2, 1);
        host.Step(2, Frame);
        // Kill returns how many tweens it stopped; the one on b must survive it.
        Assert.Equal(1, Tweens.Kill(a));
        Assert.False(completedA);
        Assert.False(Tweens.IsTweening(a));
        Assert.True(Tweens.IsTweening(b));
        Platform.Engine.EngineObject.DestroyImmediate(b.GameObject);
        // The tween on the destroyed node is gone after these steps, without an explicit Kill.
        host.Step(2, Frame);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void SnappingRoundsAndRelativeAddsToTheStart()
    {
        using var host = new HeadlessHost();
        var canvas = Widgets.Canvas();
        var rt = Widgets.Node(canvas.GameObject, "R").At(0, 10);
        // Relative makes 100 an offset, so the end is 110. At 0.333 s the raw value is 43.3 and
        // snapping gives 43, which is why the comparison needs no tolerance.
        rt.TweenAnchoredPositionY(100, 1, snapping: true).SetRelative().SetEase(Ease.Linear);
        host.Step(3, 0.111);
        Assert.Equal(MathF.Round(10 + 100 * 0.333f), rt.AnchoredPosition.Y);
        host.Step(10, Frame);
        Assert.Equal(110, rt.AnchoredPosition.Y);
    }

    [Fact]
    public void AnEndlessSpinnerSequenceLoopsUntilKilledAndThenReportsTheKill()
    {
        using var host = new HeadlessHost();
        var canvas = Widgets.Canvas();
        var img = Widgets.Image(canvas.GameObject, "Spin", Platform.Engine.Color.White);
        img.FillMethod = FillMethod.Radial360;
        var flips = 0;
        var killed = false;
        // The zero-length tweens set the fill at once before each half-second sweep, so one loop
        // takes 1 s and flips the direction at 0.5 s and at its end.
        var seq = Tweens.Sequence()
            .Append(img.TweenFillAmount(0, 0))
            .Append(img.TweenFillAmount(1, 0.5f).SetEase(Ease.Linear))
            .AppendCallback(() => { flips++; img.FillClockwise = !img.FillClockwise; })
            .Append(img.TweenFillAmount(1, 0))
            .Append(img.TweenFillAmount(0, 0.5f).SetEase(Ease.Linear))
            .AppendCallback(() => { flips++; img.FillClockwise = !img.FillClockwise; })
            .SetLoops(-1)
            .OnKill(() => killed = true);
        host.Step(3, Frame);
        Assert.Equal(0.6f, img.FillAmount, 2);
        // At 2.3 s the flips at 0.5, 1, 1.5 and 2 s have run. An even number brings FillClockwise
        // back to its starting value.
        host.Step(20, Frame);
        Assert.Equal(4, flips);
        Assert.True(img.FillClockwise);
        seq.Kill();
        Assert.True(killed);
    }
}
