namespace TenvoraZuvo.Platform.Engine;

/// <summary>
/// Frame time, read by components on the main thread. Delta and time values are fixed for the whole frame;
/// <see cref="RealtimeSinceStartup"/> reads the clock on every call. <see cref="DeltaTime"/> is the unscaled delta
/// times <see cref="TimeScale"/>; tweens, the scroll view, the dispatcher and the account chooser run on unscaled time.
/// </summary>
public static class Time
{
    private static IFrameClock _clock = new StopwatchClock();
    private static double _start;
    private static double _lastFrame;

    /// <summary>Seconds the current frame covers (scaled).</summary>
    public static float DeltaTime { get; private set; }

    /// <summary>Seconds the current frame covers, independent of the time scale.</summary>
    public static float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since start at the beginning of the current frame.</summary>
    public static double TimeSinceStart { get; private set; }

    /// <summary>Unscaled seconds since start at the beginning of the current frame.</summary>
    public static double UnscaledTime { get; private set; }

    /// <summary>Seconds since start, read from the clock now (also between frames).</summary>
    public static double RealtimeSinceStartup => _clock.Now - _start;

    private static float _timeScale = 1f;

    /// <summary>How fast scaled time runs: 1 normally, 0 stops it. Negative or non-finite values are refused.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The value is negative or not a number.</exception>
    public static float TimeScale
    {
        get => _timeScale;
        set
        {
            if (!(value >= 0) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), "The time scale must be 0 or more.");
            _timeScale = value;
        }
    }

    /// <summary>Number of the current frame; 0 before the first frame.</summary>
    public static int FrameCount { get; private set; }

    /// <summary>True while the end-of-frame routines run.</summary>
    internal static bool InEndOfFrame { get; set; }

    /// <summary>The clock frames read; shared with anything that needs the same monotonic time.</summary>
    public static IFrameClock Clock => _clock;

    internal static void Reset(IFrameClock clock)
    {
        _clock = clock;
        _start = clock.Now;
        _lastFrame = _start;
        DeltaTime = UnscaledDeltaTime = 0;
        TimeSinceStart = UnscaledTime = 0;
        FrameCount = 0;
        _timeScale = 1f;
        InEndOfFrame = false;
    }

    internal static void BeginFrame()
    {
        var now = _clock.Now;
        var dt = Math.Max(0, now - _lastFrame);
        _lastFrame = now;
        UnscaledDeltaTime = (float)dt;
        DeltaTime = (float)(dt * TimeScale);
        UnscaledTime += dt;
        TimeSinceStart += dt * TimeScale;
        FrameCount++;
    }
}
