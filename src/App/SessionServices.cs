using TenvoraZuvo.App.Accounts;
using TenvoraZuvo.App.Core;

namespace TenvoraZuvo.App;

/// <summary>
/// Starts the per-user services when a sign-in completes and releases them when the stay ends, in the orders
/// <see cref="ServiceOrders"/> gives. The sign-in raises <see cref="UserSignedInSignal"/> and
/// <see cref="UserSignedOutSignal"/>; this answers them.
/// The composition registers all of them: each list is looked up whole before its first service runs, so a missing one
/// throws <see cref="InvalidOperationException"/> naming its type and no service of that list has started or released.
/// Main thread only.
/// </summary>
public static class SessionServices
{
    /// <summary>Answers the two signals from now on; listening again changes nothing.</summary>
    public static void Listen()
    {
        var signedIn = Signals.Get<UserSignedInSignal>();
        signedIn.RemoveListener(Start);
        signedIn.AddListener(Start);
        var signedOut = Signals.Get<UserSignedOutSignal>();
        signedOut.RemoveListener(Release);
        signedOut.AddListener(Release);
    }

    /// <summary>Starts the per-user services for <paramref name="userId"/>, in the order of <see cref="ServiceOrders.StartOrder"/>.</summary>
    /// <exception cref="InvalidOperationException">One of them is not registered.</exception>
    public static void Start(string userId)
    {
        var starts = ServiceOrders.StartOrder.Select(row => row.RequireStart()).ToList();
        // Every log line of the stay carries the user, also those of the first service's start.
        Logger.UserId = userId;
        foreach (var start in starts) start(userId);
    }

    /// <summary>Releases the per-user services, in the order of <see cref="ServiceOrders.ReleaseOrder"/>.</summary>
    /// <exception cref="InvalidOperationException">One of them is not registered.</exception>
    public static void Release()
    {
        var releases = ServiceOrders.ReleaseOrder.Select(row => row.RequireRelease()).ToList();
        foreach (var release in releases) release();
    }
}
