namespace TenvoraZuvo.App.Core;

/// <summary>Holds a listener of one of the <see cref="FirestoreService"/>'s document events in a <see cref="Subscription"/>.</summary>
public static class DocumentEventSubscription
{
    /// <summary>Adds <paramref name="handler"/> to <paramref name="documents"/>' profile snapshots now; the subscription removes it from that same service.</summary>
    public static Subscription OnProfileUpdate(this Subscription subscription, FirestoreService? documents, Action<Dictionary<string, object?>> handler)
    {
        ArgumentNullException.ThrowIfNull(subscription);
        return subscription.Hold(documents, handler, static (d, h) => d.OnProfileUpdate += h, static (d, h) => d.OnProfileUpdate -= h);
    }

    /// <summary>Adds <paramref name="handler"/> to <paramref name="documents"/>' configuration snapshots now; the subscription removes it from that same service.</summary>
    public static Subscription OnConfigUpdate(this Subscription subscription, FirestoreService? documents, Action<Dictionary<string, object?>> handler)
    {
        ArgumentNullException.ThrowIfNull(subscription);
        return subscription.Hold(documents, handler, static (d, h) => d.OnConfigUpdate += h, static (d, h) => d.OnConfigUpdate -= h);
    }

    /// <summary>Adds <paramref name="handler"/> to <paramref name="documents"/>' active-quiz snapshots now; the subscription removes it from that same service.</summary>
    public static Subscription OnQuizUpdate(this Subscription subscription, FirestoreService? documents, Action<Dictionary<string, object?>> handler)
    {
        ArgumentNullException.ThrowIfNull(subscription);
        return subscription.Hold(documents, handler, static (d, h) => d.OnQuizUpdate += h, static (d, h) => d.OnQuizUpdate -= h);
    }
}
