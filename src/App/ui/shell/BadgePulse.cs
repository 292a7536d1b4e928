using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Tween;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.App.UI.Shell;

/// <summary>The animated alert's animation: the object's rectangle pulses between full size and a little larger while it is active.</summary>
public sealed class BadgePulse : Component
{
    public float Scale { get; set; } = 1.12f;
    public float HalfPeriod { get; set; } = 0.6f;

    private Tween? _pulse;

    protected override void OnEnable()
    {
        var rect = GameObject.GetOrAddRectTransform();
        rect.LocalScale = System.Numerics.Vector3.One;
        _pulse = rect.TweenScale(Scale, HalfPeriod).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
    }

    protected override void OnDisable()
    {
        _pulse?.Kill(complete: false);
        _pulse = null;
    }
}
