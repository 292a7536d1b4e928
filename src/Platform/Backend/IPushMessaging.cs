namespace TenvoraZuvo.Platform.Backend;

/// <summary>Push messaging of this installation. Both events are raised on the main thread.</summary>
public interface IPushMessaging
{
    /// <summary>
    /// Whether the installation registers for a push token by itself, at each start and each sign-in. Kept across runs;
    /// switching it on registers at once when a user is signed in.
    /// </summary>
    bool TokenRegistrationOnInitEnabled { get; set; }

    /// <summary>Asks the user to allow notifications. Completes on a worker thread, however the request ends.</summary>
    Task RequestPermissionAsync();

    /// <summary>
    /// The token for the signed-in user, after each registration. A handler added after a registration gets the current
    /// token in a later frame.
    /// </summary>
    event EventHandler<PushTokenEventArgs>? TokenReceived;

    /// <summary>A message of a topic the token is subscribed to, while the app runs.</summary>
    event EventHandler<PushMessageEventArgs>? MessageReceived;
}
