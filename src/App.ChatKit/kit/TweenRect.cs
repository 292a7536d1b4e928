using System.Numerics;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.App.Chat.Kit;

/// <summary>Moves a rectangle's anchored position.</summary>
public sealed class TweenRect : Tween<Vector2>
{
    private RectTransform? _rect;

    private RectTransform Rect => _rect ??= GameObject.GetOrAddRectTransform();

    protected override void OnUpdate(float factor, bool isFinished)
    {
        value = from + (to - from) * factor;
        Rect.AnchoredPosition = value;
    }

    public static TweenRect? Begin(RectTransform rect, Vector2 from, Vector2 to, float duration, float delay)
    {
        var comp = Begin<TweenRect>(rect.GameObject, duration);
        if (comp == null) return null;
        comp.value = from;
        comp.from = from;
        comp.to = to;
        comp.delay = delay;
        if (duration <= 0)
        {
            comp.Sample(1, true);
            comp.Enabled = false;
        }
        return comp;
    }
}
