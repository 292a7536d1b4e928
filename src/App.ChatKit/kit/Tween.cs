namespace TenvoraZuvo.App.Chat.Kit;

/// <summary>A tween between two values of <typeparamref name="T"/>.</summary>
public abstract class Tween<T> : Tweener
{
    public T from = default!;
    public T to = default!;

    public virtual T value { get; set; } = default!;

    public override void SetStartToCurrentValue() => from = value;

    public override void SetEndToCurrentValue() => to = value;

    public override void SetCurrentValueToStart() => value = from;

    public override void SetCurrentValueToEnd() => value = to;
}
