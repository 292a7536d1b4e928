using TenvoraZuvo.App.Core;

namespace TenvoraZuvo.App.UI.Shell;

/// <summary>Holds a listener of a <see cref="UIButton"/>'s click in a <see cref="Subscription"/>.</summary>
public static class ButtonEventSubscription
{
    /// <summary>Adds <paramref name="handler"/> to <paramref name="click"/> now; the subscription removes it when it removes all. Nothing for a null event.</summary>
    public static Subscription On(this Subscription subscription, UIButton.ButtonEvent? click, Action<string> handler)
    {
        ArgumentNullException.ThrowIfNull(subscription);
        return subscription.Hold(click, handler, static (e, h) => e.AddListener(h), static (e, h) => e.RemoveListener(h));
    }
}
