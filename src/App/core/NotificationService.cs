using TenvoraZuvo.Platform.Backend;
using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.App.Core;

/// <summary>
/// Push notifications: asks once for permission, reports the installation's push token to the server when it differs
/// from the profile's, has the server subscribe the broadcast topics once per user and device, subscribes and
/// unsubscribes single topics on request, and shows the body of a push message that arrives while the app runs as an
/// information toast. Topics are always subscribed by the server, through the callable functions. Main thread only.
/// </summary>
public class NotificationService : Component
{
    /// <summary>
    /// Followed directly by the user id: 1 once the broadcast topics were subscribed for that user on this device. The
    /// word is spelled so in every installation's preferences; it must stay. Kept through logout.
    /// </summary>
    public const string KeyGlobalSubscription = "gobal-channel-subscription";

    private IPushMessaging? _messaging;
    private bool _handlersBound;

    /// <summary>The push client; the platform's default one unless a test sets another (before the first <see cref="Initialize"/>).</summary>
    internal IPushMessaging? Messaging
    {
        get => _messaging;
        set => _messaging = value;
    }

    /// <summary>Where the toast goes: the toast panel, handed over by the start-up composition; nothing is shown without it.</summary>
    public INotificationScreens? Screens { get; set; }

    /// <summary>The user's id and profile token; the user service sets itself here.</summary>
    public INotificationUser User { get; set; } = new SignedInNotificationUser();

    /// <summary>The preference key of the broadcast subscription of <paramref name="userId"/>.</summary>
    public static string GlobalSubscriptionKey(string? userId) => KeyGlobalSubscription + userId;

    protected override void Awake() => _messaging ??= PushMessagingClient.DefaultInstance;

    protected override void OnDestroy()
    {
        if (_messaging != null && _handlersBound)
        {
            _messaging.TokenReceived -= OnTokenReceived;
            _messaging.MessageReceived -= OnMessageReceived;
        }
        _handlersBound = false;
    }

    /// <summary>
    /// Makes sure notifications are allowed and the handlers are bound. Runs each time the lobby fills its view; the
    /// handlers are bound once for the service's life.
    /// </summary>
    public void Initialize()
    {
        var client = _messaging;
        if (client == null)
        {
            Logger.LogEngineWarning("NotificationService: no push client; notifications are off.");
            return;
        }
        if (client.TokenRegistrationOnInitEnabled)
        {
            BindHandlers();
            return;
        }
        client.TokenRegistrationOnInitEnabled = true;
        // However the request ends (allowed, refused or failed), the handlers are bound on the main thread.
        _ = RequestPermissionThenBindAsync(client);
    }

    private async Task RequestPermissionThenBindAsync(IPushMessaging client)
    {
        try { await client.RequestPermissionAsync().ConfigureAwait(false); }
        catch (Exception e) { Logger.Log("NotificationService: the permission request failed: " + e.Message, e); }
        MainThread.Post(BindHandlers);
    }

    /// <summary>Has the server subscribe the push token to <paramref name="topic"/>; the callback gets whether it did (false on failure).</summary>
    public void SubscribeChannel(string topic, Action<bool>? callback) =>
        SingleTopic(topic, callback, (functions, topics, answer) => functions.SubscribeChannels(topics, answer));

    /// <summary>Has the server unsubscribe the push token from <paramref name="topic"/>; the callback gets whether it did.</summary>
    public void UnsubscribeChannel(string topic, Action<bool>? callback) =>
        SingleTopic(topic, callback, (functions, topics, answer) => functions.UnsubscribeChannels(topics, answer));

    /// <summary>
    /// Subscribes the three broadcast topics, once per user on this device. The marker goes to the user the call was
    /// made for: an answer heard after a logout, or after another user signed in, never marks the user signed in now.
    /// </summary>
    public void SubscribeGlobalChannels()
    {
        string key = GlobalSubscriptionKey(User.UserId);
        if (Preferences.GetInt(key, 0) == 1) return;
        var functions = ServiceProvider.Require<CloudFunctionsService>();
        functions.SubscribeChannels(new List<string>
        {
            Constants.Data.NOTIFICATION_CHANNEL_GLOBAL,
            Constants.Data.NOTIFICATION_CHANNEL_PLATFORM_ANDROID,
            Constants.Data.NOTIFICATION_CHANNEL_REMINDERS,
        }, (subscribed, error) =>
        {
            if (error != null)
            {
                ServiceProvider.Require<ClientErrorService>().HandleFunctionsException(error);
                return;
            }
            // Only a "true" counts: marking the topics done on "false" kept the device off them for good.
            if (!subscribed) return;
            Preferences.SetInt(key, 1);
            Preferences.Save();
        });
    }

    /// <summary>A token from the push client: reported unless the profile holds it already; a report is followed by the broadcast subscription.</summary>
    public void OnTokenReceived(object? sender, PushTokenEventArgs e)
    {
        var token = e?.Token;
        if (string.IsNullOrEmpty(token)) return;
        var stored = User.FCMToken;
        if (!string.IsNullOrEmpty(stored) && stored == token) return;
        var functions = ServiceProvider.Require<CloudFunctionsService>();
        functions.UpdateNotificationToken(token, (_, error) =>
        {
            if (error != null)
            {
                ServiceProvider.Require<ClientErrorService>().HandleFunctionsException(error);
                return;
            }
            SubscribeGlobalChannels();
        });
    }

    /// <summary>A message while the app runs: a non-empty notification body becomes an information toast; nothing else is used.</summary>
    public void OnMessageReceived(object? sender, PushMessageEventArgs e)
    {
        var body = e?.Message?.Notification?.Body;
        if (string.IsNullOrEmpty(body)) return;
        if (Screens is { } screens) screens.ShowInfoToast(body);
        else Logger.LogWarning("NotificationService has no screens; a message is not shown.");
    }

    private void BindHandlers()
    {
        if (_handlersBound || _messaging == null || IsDestroyed) return;
        _handlersBound = true;
        _messaging.TokenReceived += OnTokenReceived;
        _messaging.MessageReceived += OnMessageReceived;
    }

    private static void SingleTopic(string topic, Action<bool>? callback,
        Action<CloudFunctionsService, List<string>, Action<bool, FunctionsException?>> call)
    {
        var functions = ServiceProvider.Require<CloudFunctionsService>();
        call(functions, new List<string> { topic }, (done, error) =>
        {
            // The caller hears first, then the failure is shown.
            callback?.Invoke(error == null && done);
            if (error != null) ServiceProvider.Require<ClientErrorService>().HandleFunctionsException(error);
        });
    }
}
