using TenvoraZuvo.App.Chat.Client;
using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.App.Chat.Kit;

/// <summary>
/// The kit's per-frame tween: after <see cref="delay"/> it moves its factor from 0 to 1 over <see cref="duration"/>
/// seconds (on unscaled time unless <see cref="ignoreTimeScale"/> is off), eased by <see cref="method"/> or, with
/// <see cref="EaseType.none"/>, by <see cref="animationCurve"/>; it plays once, loops or ping-pongs.
/// </summary>
public abstract class Tweener : Component
{
    /// <summary>The tweener whose finish notifications are running.</summary>
    public static Tweener? current { get; private set; }

    public EaseType method = EaseType.linear;
    public Style style = Style.Once;
    public TweenCurve animationCurve = TweenCurve.Default();
    public bool ignoreTimeScale = true;
    public float delay;
    public float duration = 1;
    public int tweenGroup;
    public Action? onFinished;
    public Action<float, bool>? onUpdate;
    public object? eventReceiver;
    public string? callWhenFinished;

    protected bool mStarted;
    protected float mStartTime;
    protected float mDuration;
    protected float mAmountPerDelta = 1000;
    protected float mFactor;

    public float amountPerDelta
    {
        get
        {
            if (mDuration != duration)
            {
                mDuration = duration;
                var sign = mAmountPerDelta < 0 ? -1 : 1;
                mAmountPerDelta = (duration > 0 ? 1f / duration : 1000f) * sign;
            }
            return mAmountPerDelta;
        }
    }

    public float tweenFactor { get => mFactor; set => mFactor = Math.Clamp(value, 0, 1); }

    public Direction direction => amountPerDelta < 0 ? Direction.Reverse : Direction.Forward;

    protected override void Update() => Step();

    protected override void OnDisable() => mStarted = false;

    private void Step()
    {
        var delta = ignoreTimeScale ? Time.UnscaledDeltaTime : Time.DeltaTime;
        var time = (float)(ignoreTimeScale ? Time.UnscaledTime : Time.TimeSinceStart);
        if (!mStarted)
        {
            mStarted = true;
            mStartTime = time + delay;
        }
        if (time < mStartTime) return;
        mFactor += amountPerDelta * delta;
        if (style == Style.Loop)
        {
            if (mFactor > 1) mFactor -= MathF.Floor(mFactor);
        }
        else if (style == Style.PingPong)
        {
            if (mFactor > 1)
            {
                mFactor = 1 - (mFactor - MathF.Floor(mFactor));
                mAmountPerDelta = -mAmountPerDelta;
            }
            else if (mFactor < 0)
            {
                mFactor = -mFactor;
                mFactor -= MathF.Floor(mFactor);
                mAmountPerDelta = -mAmountPerDelta;
            }
        }
        if (style == Style.Once && (duration == 0 || mFactor > 1 || mFactor < 0))
        {
            mFactor = Math.Clamp(mFactor, 0, 1);
            Sample(mFactor, true);
            Enabled = false;
            if (current == this) return;
            var before = current;
            current = this;
            onFinished?.Invoke();
            if (eventReceiver != null && !string.IsNullOrEmpty(callWhenFinished))
                eventReceiver.GetType().GetMethod(callWhenFinished, Type.EmptyTypes)?.Invoke(eventReceiver, null);
            current = before;
        }
        else
        {
            Sample(mFactor, false);
        }
    }

    /// <summary>Applies the eased factor; the curve is applied once.</summary>
    public void Sample(float factor, bool isFinished)
    {
        var v = Math.Clamp(factor, 0, 1);
        v = method == EaseType.none ? animationCurve.Evaluate(v) : EaseManager.EasingFromType(0, 1, v, method);
        OnUpdate(v, isFinished);
        onUpdate?.Invoke(v, isFinished);
    }

    protected abstract void OnUpdate(float factor, bool isFinished);

    public virtual void SetStartToCurrentValue()
    {
    }

    public virtual void SetEndToCurrentValue()
    {
    }

    public virtual void SetCurrentValueToStart()
    {
    }

    public virtual void SetCurrentValueToEnd()
    {
    }

    public void Play(bool forward)
    {
        mAmountPerDelta = Math.Abs(amountPerDelta);
        if (!forward) mAmountPerDelta = -mAmountPerDelta;
        Enabled = true;
        Step();
    }

    public void PlayForward() => Play(true);

    public void PlayReverse() => Play(false);

    public void Toggle()
    {
        if (mFactor > 0) mAmountPerDelta = -amountPerDelta;
        else mAmountPerDelta = Math.Abs(amountPerDelta);
        Enabled = true;
    }

    public void ResetToBeginning()
    {
        mStarted = false;
        mFactor = amountPerDelta < 0 ? 1 : 0;
        Sample(mFactor, false);
    }

    public void Reset()
    {
        if (mStarted) return;
        SetStartToCurrentValue();
        SetEndToCurrentValue();
    }

    public void SetOnFinished(Action? finishedCallBack) => onFinished = finishedCallBack;

    public void AddOnFinished(Action? finishedCallBack)
    {
    }

    public void RemoveOnFinished(Action? finishedCallBack)
    {
    }

    /// <summary>Finds or adds the tween of type <typeparamref name="T"/> on <paramref name="go"/> and resets it.</summary>
    public static T? Begin<T>(GameObject go, float duration) where T : Tweener, new()
    {
        var comp = go.GetComponent<T>();
        if (comp != null && comp.tweenGroup != 0)
        {
            comp = go.GetComponents<T>().FirstOrDefault(t => t.tweenGroup == 0);
        }
        if (comp == null)
        {
            try
            {
                comp = go.AddComponent<T>();
            }
            catch (Exception e)
            {
                VocoraLogger.E("Unable to add " + typeof(T) + " to " + go.Name, e);
                return null;
            }
            if (comp == null)
            {
                VocoraLogger.E("Unable to add " + typeof(T) + " to " + go.Name);
                return null;
            }
        }
        comp.mStarted = false;
        comp.duration = duration;
        comp.mFactor = 0;
        comp.mAmountPerDelta = Math.Abs(comp.amountPerDelta);
        comp.style = Style.Once;
        comp.animationCurve = TweenCurve.Default();
        comp.eventReceiver = null;
        comp.callWhenFinished = null;
        comp.Enabled = true;
        return comp;
    }
}
