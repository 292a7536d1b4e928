using System.Globalization;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.App.UI.Shell;

/// <summary>
/// A countdown on the app's clock (<see cref="TimeService.UTCNow"/>): each frame it takes the time left, reports the
/// share that has passed to the progress callback, and when nothing is left calls the progress callback with 1 and the
/// done callback in the next frame, then stops. A label shows the time left as "hh:mm:ss" (hours within the day),
/// rounded up to whole seconds, and is rewritten only when a whole second has passed: a 10 s timer shows 00:00:10 in
/// its first frame and 00:00:00 in the frame in which the time runs out. A start does not clear a progress callback
/// or label of an earlier start: stop or reset first. Main thread only.
/// </summary>
public sealed class Timer : Component
{
    private double _time;
    private double _totalDuration;
    private float _elapsedBeforeStart;
    private TimeSpan _expiryTime;
    private Action<float>? _onProgress;
    private Action? _onDone;
    private Label? _timerLabel;
    private TimeService? _timeService;

    public bool IsRunning { get; private set; }

    /// <summary>Counts down <paramref name="time"/> seconds.</summary>
    public void StartTimer(double time, Action? onDone)
    {
        Begin(time, 0f);
        _onDone = onDone;
    }

    /// <summary>Counts down <paramref name="time"/> seconds, of which <paramref name="elapsed"/> count as passed already, reporting progress each frame.</summary>
    public void StartTimer(double time, float elapsed, Action<float>? onProgress, Action? onDone)
    {
        Begin(time, elapsed);
        _onProgress = onProgress;
        _onDone = onDone;
    }

    /// <summary>Counts down <paramref name="time"/> seconds, showing the time left in <paramref name="label"/>.</summary>
    public void StartTimer(double time, Label? label, Action? onDone)
    {
        Begin(time, 0f);
        _timerLabel = label;
        _onDone = onDone;
    }

    private void Begin(double time, float elapsed)
    {
        // Timers also run before the services exist (the splash) and after they are gone: they count on the device
        // clock then.
        _timeService = ServiceProvider.Find<TimeService>();
        _time = Now() + time;
        _expiryTime = WholeMilliseconds(time);
        _totalDuration = _expiryTime.TotalSeconds;
        _elapsedBeforeStart = elapsed;
        IsRunning = true;
    }

    /// <summary>Stops without calling anything; the label keeps its last text.</summary>
    public void StopTimer()
    {
        IsRunning = false;
        _time = 0;
        _totalDuration = 0;
        _elapsedBeforeStart = 0;
        _onProgress = null;
        _onDone = null;
        _timerLabel = null;
        _expiryTime = TimeSpan.Zero;
    }

    /// <summary>The same as <see cref="StopTimer"/>.</summary>
    public void Reset() => StopTimer();

    protected override void Update()
    {
        if (!IsRunning) return;
        if (_expiryTime > TimeSpan.Zero)
        {
            var remaining = _time - Now() + _elapsedBeforeStart;
            // The label still shows the time left before this frame: rounded up, and written once per second.
            if (remaining < Math.Truncate(_expiryTime.TotalSeconds)) SetLabel();
            _expiryTime = WholeMilliseconds(remaining);
            _onProgress?.Invoke((float)Math.Clamp((_totalDuration - _expiryTime.TotalSeconds) / _totalDuration, 0, 1));
            return;
        }
        var onDone = _onDone;
        _onProgress?.Invoke(1f);
        onDone?.Invoke();
        StopTimer();
    }

    private void SetLabel()
    {
        if (!IsRunning || _timerLabel == null || _expiryTime <= TimeSpan.Zero) return;
        _timerLabel.Text = string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}:{2:00}",
            _expiryTime.Hours, _expiryTime.Minutes, _expiryTime.Seconds);
    }

    private double Now() =>
        _timeService is { IsDestroyed: false } service
            ? service.UTCNow()
            : (DateTimeOffset.UtcNow - DateTimeOffset.UnixEpoch).Ticks / (double)TimeSpan.TicksPerSecond;

    private static TimeSpan WholeMilliseconds(double seconds) =>
        TimeSpan.FromTicks((long)Math.Round(seconds * 1000, MidpointRounding.AwayFromZero) * TimeSpan.TicksPerMillisecond);
}
