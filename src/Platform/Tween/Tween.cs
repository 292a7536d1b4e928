using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.Platform.Tween;

/// <summary>
/// A value changing over time, or a <see cref="Sequence"/> of them. Tweens run in the frame's tween stage (after the
/// components' late updates), on scaled frame time unless set to unscaled. A tween made during a frame starts in that
/// frame's tween stage without moving (its start values are read then, after its delay) and advances by each later
/// frame's time. It completes after its duration times its loops (never for -1), runs <c>OnComplete</c>, and is then
/// killed (<c>OnKill</c>). Killing without completing never runs <c>OnComplete</c>. A tween whose target is a destroyed
/// engine object is killed silently. Configure with the <c>Set…</c>/<c>On…</c> extension methods before it starts.
/// Main thread only.
/// </summary>
public abstract class Tween
{
    internal float DurationSeconds;
    internal float DelaySeconds;
    internal Ease EaseType = Ease.Linear;
    internal float Overshoot = EaseFunctions.DefaultOvershoot;
    internal float Period = EaseFunctions.DefaultPeriod;
    internal int LoopCount = 1;
    internal LoopType LoopMode = LoopType.Restart;
    internal bool IsRelative;
    internal bool UnscaledTime;
    internal bool Snap;
    internal object? TargetObject;
    internal Action? StartAction, UpdateAction, StepCompleteAction, CompleteAction, KillAction;

    internal Sequence? Parent;
    internal int CreatedFrame;
    internal float ElapsedTotal;
    internal bool Started;
    private int _lastLoop;
    private bool _completed;
    private bool _alive = true;
    private bool _paused;

    internal Tween(float duration)
    {
        DurationSeconds = Math.Max(0, duration);
        CreatedFrame = Time.FrameCount;
    }

    /// <summary>Seconds of one loop.</summary>
    public float Duration => DurationSeconds;

    public float Delay => DelaySeconds;

    /// <summary>Number of loops; -1 loops without end.</summary>
    public int Loops => LoopCount;

    public object? Target => TargetObject;

    /// <summary>Not killed yet.</summary>
    public bool IsActive => _alive;

    public bool IsComplete => _completed;

    public bool IsPlaying => _alive && !_paused && !_completed;

    /// <summary>Loops finished so far.</summary>
    public int CompletedLoops { get; private set; }

    /// <summary>Seconds played, its delay included.</summary>
    public float Elapsed => ElapsedTotal;

    /// <summary>Delay plus all loops; infinite for endless loops.</summary>
    public float FullLength => DelaySeconds + (LoopCount < 0 ? float.PositiveInfinity : DurationSeconds * Math.Max(1, LoopCount));

    /// <summary>Reads the start values (after the delay, when the tween begins to move).</summary>
    internal abstract void Capture();

    /// <summary>Applies the eased progress of loop <paramref name="loop"/>.</summary>
    internal abstract void Apply(float eased, int loop);

    /// <summary>Called when a new loop begins (after the previous one was applied at its end).</summary>
    internal virtual void OnLoopStart(int loop) { }

    /// <summary>Back to the state before it started moving (used when a sequence restarts).</summary>
    internal virtual void Rewind()
    {
        if (Started)
        {
            _lastLoop = 0;
            ApplyAt(0, 0);
        }
        ElapsedTotal = 0;
        _completed = false;
        CompletedLoops = 0;
    }

    public void Pause() => _paused = true;

    public void Play() => _paused = false;

    /// <summary>Kills the tween; with <paramref name="complete"/> it first jumps to its end and runs <c>OnComplete</c>.</summary>
    public void Kill(bool complete = false)
    {
        if (!_alive) return;
        if (complete && !_completed) Complete();
        if (!_alive) return;
        _alive = false;
        Invoke(KillAction);
    }

    /// <summary>Jumps to the end (of the current loop for endless tweens), runs <c>OnComplete</c> and kills the tween.</summary>
    public void Complete()
    {
        if (!_alive || _completed) return;
        if (!Started) Begin();
        if (LoopCount < 0)
        {
            ApplyAt(_lastLoop, 1);
            Invoke(UpdateAction);
            Finish();
            return;
        }
        SetPosition(FullLength);
    }

    internal void Tick(float dt)
    {
        if (!_alive || _paused || _completed) return;
        SetPosition(ElapsedTotal + dt);
    }

    private void Begin()
    {
        Started = true;
        Capture();
        _lastLoop = 0;
        Invoke(StartAction);
    }

    /// <summary>Moves the play head to <paramref name="elapsed"/> seconds (delay included).</summary>
    internal void SetPosition(float elapsed)
    {
        if (!_alive) return;
        var full = FullLength;
        if (_completed)
        {
            if (elapsed >= full - 1e-4f) return;
            _completed = false;
        }
        ElapsedTotal = elapsed;
        if (elapsed < DelaySeconds) return;
        if (!Started) Begin();
        // Frame times add up with rounding errors; a play head within a tenth of a millisecond of a boundary has reached it.
        const float epsilon = 1e-4f;
        var p = elapsed - DelaySeconds;
        var d = DurationSeconds;
        int loop;
        float local;
        var done = false;
        if (d <= 0)
        {
            loop = LoopCount < 0 ? 0 : Math.Max(1, LoopCount) - 1;
            local = 1;
            done = true;
        }
        else
        {
            loop = (int)((p + epsilon) / d);
            if (LoopCount >= 0 && loop >= Math.Max(1, LoopCount))
            {
                loop = Math.Max(1, LoopCount) - 1;
                local = 1;
                done = true;
            }
            else local = Math.Clamp((p - loop * d) / d, 0, 1);
        }
        while (_lastLoop < loop)
        {
            ApplyAt(_lastLoop, 1);
            CompletedLoops++;
            Invoke(StepCompleteAction);
            if (!_alive) return;
            _lastLoop++;
            OnLoopStart(_lastLoop);
        }
        if (_lastLoop > loop) _lastLoop = loop;
        ApplyAt(loop, local);
        Invoke(UpdateAction);
        if (!done || !_alive) return;
        CompletedLoops++;
        Invoke(StepCompleteAction);
        Finish();
    }

    private void Finish()
    {
        _completed = true;
        Invoke(CompleteAction);
        // A tween inside a sequence lives as long as the sequence.
        if (Parent == null) Kill();
    }

    private void ApplyAt(int loop, float t)
    {
        if (LoopMode == LoopType.Yoyo && loop % 2 == 1) t = 1 - t;
        Apply(EaseFunctions.Evaluate(EaseType, t, Overshoot, Period), loop);
    }

    private static void Invoke(Action? a) => a?.Invoke();

    internal bool TargetDestroyed => TargetObject is EngineObject { IsDestroyed: true };
}
