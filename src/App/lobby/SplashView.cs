using TenvoraZuvo.App.Accounts;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.UI.Framework;
using TenvoraZuvo.App.UI.Shell;
using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.App.Lobby;

/// <summary>
/// "SplashView", the second launch stage: the network check (with the "Connection Error" alert and its retry), the
/// back end's dependency check, the registration of the eighteen services in their fixed order, the "app_launch"
/// event, the sign-in providers' start and the routing to "LoginView" or "GetStartedView". Main thread only.
/// </summary>
public sealed class SplashView : AWindowController
{
    public const string KeyFirstLaunch = "AppFirstLaunch_Auth";
    public const int RetryDelayMs = 1000;
    public const string ConnectionErrorTitle = "Connection Error";
    public const string ConnectionErrorMessage = "Unable to connect to the internet. Check your internet connection and try again.";
    public const string ConnectionErrorButton = "Try Again";

    private bool _started;
    private bool _dependencyCheckAsked;

    /// <summary>Registers the app's services and hands them their collaborators once the dependency check passes: the app's own list, handed over by the screen's template.</summary>
    public Action? RegisterAppServices { get; set; }

    protected override void OnPropertiesSet()
    {
        // The network step runs once when the splash first shows; later runs come only from the retry.
        if (_started) return;
        _started = true;
        CheckNetworkWhenConnected();
    }

    // The connection may still be starting beside the window: the back end's start and its first health answer are
    // awaited, never waited on, so a slow cold start is not taken for a missing network. Each resumes on the frame
    // loop as an await would, and a task that faults or is cancelled ends the step there; no async method on the first
    // frame's path (FirstFramePath).
    [FirstFramePath]
    private void CheckNetworkWhenConnected()
    {
        Task connection = BackendConnection.Ready;
        if (connection.IsCompleted) AfterConnection(connection);
        else connection.GetAwaiter().UnsafeOnCompleted(() => AfterConnection(connection));
    }

    private void AfterConnection(Task connection)
    {
        if (!connection.IsCompletedSuccessfully) return;
        Task firstCheck = BackendConnection.FirstCheck;
        if (firstCheck.IsCompleted) AfterFirstCheck(firstCheck);
        else firstCheck.GetAwaiter().UnsafeOnCompleted(() => AfterFirstCheck(firstCheck));
    }

    private void AfterFirstCheck(Task firstCheck)
    {
        if (firstCheck.IsCompletedSuccessfully) CheckNetwork();
    }

    private void CheckNetwork()
    {
        if (IsDestroyed) return;
        if (Application.InternetReachability == NetworkReachability.NotReachable)
        {
            // Not closed by a touch on the overlay: "Try Again" and the back key are the only ways out, and both retry,
            // so the splash never waits without a way forward.
            UIFrame.Instance.OpenPopup(Constants.View.VIEW_ALERT, new AlertViewProperties(
                ConnectionErrorTitle, ConnectionErrorMessage, ConnectionErrorButton, Retry, closeOnTouch: false));
            return;
        }
        // One dependency check per run, so the services are registered once.
        if (_dependencyCheckAsked) return;
        _dependencyCheckAsked = true;
        FirebaseInitializer.Initialize(_ => RegisterServices());
    }

    private void Retry()
    {
        var dispatcher = ServiceProvider.Require<ActionDispatcherService>();
        dispatcher.Delay(RetryDelayMs, CheckNetwork);
    }

    private void RegisterServices()
    {
        if (RegisterAppServices is { } register) register();
        else Logger.LogError("SplashView: no service registration was handed over; the services stay as they are.");

        ServiceProvider.Require<AnalyticsService>().LogEvent(AnalyticsEvent.APP_LAUNCH);
        var auth = ServiceProvider.Require<AuthService>();
        auth.Init(AuthInitComplete);
    }

    /// <summary>The routing step: the completion of <see cref="AuthService.Init"/> and, on a first launch, of the sign-out.</summary>
    public void AuthInitComplete()
    {
        var auth = ServiceProvider.Require<AuthService>();
        if (IsFirstLanuch())
        {
            Preferences.SetInt(KeyFirstLaunch, 1);
            Preferences.Save();
            auth.SignOut(AuthInitComplete);
            return;
        }
        // A sign-in handed to the start-up takes the place of the sign-in screens; when it fails the screens follow.
        if (ServiceProvider.Find<IStartupSignIn>() is { } signIn
            && signIn.TryStart(
                userId =>
                {
                    UIFrame.Instance.OpenWindow(Constants.View.VIEW_LOGIN, new SignedInLoginWindowProperties(userId));
                    UI_Close();
                },
                AuthInitComplete))
            return;
        var preferred = auth.GetPreferedAuth();
        if (preferred is { signedIn: true })
            UIFrame.Instance.OpenWindow(Constants.View.VIEW_LOGIN, new LoginWindowProperties(false, WindowPriority.Enqueue, true, true));
        else
            UIFrame.Instance.OpenWindow(Constants.View.VIEW_GET_STARTED, new WindowProperties(WindowPriority.Enqueue, true, true));
        UI_Close();
    }

    /// <summary>True exactly when "AppFirstLaunch_Auth" does not exist.</summary>
    public static bool IsFirstLanuch() => !Preferences.HasKey(KeyFirstLaunch);
}
