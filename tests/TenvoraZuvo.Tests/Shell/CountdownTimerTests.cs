/*
 * Drives the countdown component frame by frame through a shell host and checks what it writes to
 * a label, what progress it reports and when it calls back. Each test starts the timer on the
 * shared label or with a progress callback, then advances the host by a chosen number of seconds.
 * Nothing moves between calls to Frame, so every expected text follows from the sum of the frame
 * lengths so far.
 */
using TenvoraZuvo.App.UI.Shell;
using TenvoraZuvo.Platform.Ui;
using Timer = TenvoraZuvo.App.UI.Shell.Timer;

namespace TenvoraZuvo.Tests.Shell;

[Collection(ProcessStateCollection.Name)]
public sealed class CountdownTimerTests : IDisposable
{
    // Not a divisor of whole seconds, so no frame lands exactly on a second boundary.
    private const double FrameSeconds = 0.37;

    private readonly ShellHost _shell = new();
    private readonly Timer _timer;
    private readonly Label _label;

    public CountdownTimerTests()
    {
        _timer = new Platform.Engine.GameObject("Countdown", _shell.Root).AddComponent<Timer>();
        _label = Widgets.Label(_shell.Root, "Time", "");
    }

    public void Dispose() => _shell.Dispose();

    /// <summary>
    /// With 10.0 the first frame leaves 9.63 seconds, which rounds up to 10. With 10.5 it leaves
    /// 10.13, still inside the started half second, so the label stays untouched. Hours wrap after
    /// a day: 25 hours reads 01:00:00.
    /// </summary>
    [Theory]
    [InlineData(10.0, "00:00:10")]
    [InlineData(10.5, "")]
    [InlineData(25 * 3600.0, "01:00:00")]
    public void TheFirstFrameShowsTheTimeLeftRoundedUpOnceAWholeSecondHasStarted(double seconds, string expected)
    {
        _timer.StartTimer(seconds, _label, null);
        _shell.Frame(FrameSeconds);
        Assert.Equal(expected, _label.Text);
        Assert.True(_timer.IsRunning);
    }

    [Theory]
    [InlineData(10.0)]
    [InlineData(10.5)]
    public void TheLabelCountsDownSecondBySecondAndDoneFollowsTheFrameShowingZero(double seconds)
    {
        var shown = new List<string>();
        var done = 0;
        var labelWhenDone = "";
        _timer.StartTimer(seconds, _label, () =>
        {
            done++;
            labelWhenDone = _label.Text;
        });
        var frames = 0;
        // The cap of 100 ends the loop if done never fires. Otherwise frames equals the number of
        // frames run, because the counter is not touched once done is set: 29 for 10.0 seconds (28
        // + 1) and 30 for 10.5 (29 + 1).
        while (done == 0 && frames++ < 100)
        {
            var before = _label.Text;
            _shell.Frame(FrameSeconds);
            // A text written in the same frame as done would be left out here, so the full list
            // from 10 to 0 also proves that zero was shown in an earlier frame.
            if (_label.Text != before && done == 0) shown.Add(_label.Text);
        }

        var expected = Enumerable.Range(0, 11).Reverse().Select(s => $"00:00:{s:00}").ToList();
        Assert.Equal(expected, shown);
        Assert.Equal(1, done);
        Assert.Equal("00:00:00", labelWhenDone);
        // Done comes in the frame after the time ran out: ceil(seconds / frame) frames plus one.
        Assert.Equal((int)Math.Ceiling(seconds / FrameSeconds) + 1, frames);
        Assert.False(_timer.IsRunning);
        _shell.Frame(FrameSeconds);
        Assert.Equal(1, done);
        Assert.Equal("00:00:00", _label.Text);
    }

    [Fact]
    public void ATenAndAHalfSecondTimerWritesNothingUntilLessThanTenSecondsRemain()
    {
        _timer.StartTimer(10.5, _label, null);
        // This leaves 10.05 seconds, just above the boundary; the next 0.1 leaves 9.95, which
        // rounds up to 10.
        _shell.Frame(0.45);
        Assert.Equal("", _label.Text);
        _shell.Frame(0.1);
        Assert.Equal("00:00:10", _label.Text);
    }

    [Theory]
    [InlineData(0.0)]
    [InlineData(-5.0)]
    public void ATimerWithNoTimeLeftReportsFullProgressAndDoneInItsFirstFrameAndStops(double seconds)
    {
        var progress = new List<float>();
        var done = 0;
        // Unlike a positive duration, which needs one more frame after running out, zero or less
        // finishes within a single frame.
        _timer.StartTimer(seconds, 0f, progress.Add, () => done++);
        _shell.Frame(FrameSeconds);
        Assert.Equal([1f], progress);
        Assert.Equal(1, done);
        Assert.False(_timer.IsRunning);
        _shell.Frame(FrameSeconds);
        Assert.Equal(1, done);
    }

    [Fact]
    public void ProgressRisesWithTheAppClockAndEndsAtOne()
    {
        var progress = new List<float>();
        var done = 0;
        _timer.StartTimer(4.0, 0f, progress.Add, () => done++);
        _shell.Frame(1.0);
        Assert.Equal(0.25f, progress[^1], 3);
        _shell.Frame(2.0);
        Assert.Equal(0.75f, progress[^1], 3);
        // The total is now 4.5 of 4 seconds, so the reported value has to be capped at 1; the
        // frame after it delivers done.
        _shell.Frame(1.5);
        _shell.Frame(FrameSeconds);
        Assert.Equal(1f, progress[^1]);
        Assert.Equal(1, done);
        Assert.True(progress.Zip(progress.Skip(1)).All(p => p.First <= p.Second));
    }

    [Fact]
    public void StoppingDropsTheCallbacksAndKeepsTheLastText()
    {
        var done = 0;
        _timer.StartTimer(3.0, _label, () => done++);
        _shell.Frame(FrameSeconds);
        Assert.Equal("00:00:03", _label.Text);
        _timer.StopTimer();
        // Five seconds exceed the 2.63 left, and a further frame follows because done would come
        // one frame late.
        _shell.Frame(5.0);
        _shell.Frame(FrameSeconds);
        Assert.Equal(0, done);
        Assert.Equal("00:00:03", _label.Text);
    }
}
