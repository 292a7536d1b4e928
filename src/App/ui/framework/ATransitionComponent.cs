using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.App.UI.Framework;

/// <summary>
/// A screen transition, carried by a screen's template for showing or for hiding. <see cref="Animate"/> plays it on the
/// screen's rectangle and calls the completion once when it ends. Main thread only.
/// </summary>
public abstract class ATransitionComponent : Component
{
    /// <summary>Plays the transition on <paramref name="target"/>; the base plays nothing and completes at once.</summary>
    public virtual void Animate(RectTransform target, Action callWhenFinished) => callWhenFinished();

    /// <summary>
    /// Ends a running run without calling its completion and puts back what its end would have put back (placement,
    /// scale, alpha), so the screen can be shown or hidden again from a clean state. Nothing when nothing runs.
    /// </summary>
    public virtual void Cancel()
    {
    }
}
