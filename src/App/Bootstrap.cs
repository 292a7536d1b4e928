using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.UI.Framework;
using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.App;

/// <summary>
/// The start-up component. Created: makes the service locator. First frame: registers the program's settings, the link
/// source, the dispatcher, the REST client
/// (and initialises it) and the scene's audio service, creates the screen frame (a screen is built when it is first
/// asked for, the others over the next frames), hands the registered services their
/// collaborators (<see cref="AppComposition"/>), opens the splash window, shows the toast and progress panels, forgets
/// this run's network advice and leaves the screen's sleep to the system. Destroyed: disposes the locator.
/// </summary>
public sealed class Bootstrap : Component
{
    /// <summary>The screen frame's settings; must be set in the scene.</summary>
    public UISettings? uiSettings;

    /// <summary>The audio service that sits in the start-up scene; must be set in the scene.</summary>
    public AudioService? audioService;

    /// <summary>The mail program stand-in that support mails go to; none in tests, so nothing is started there.</summary>
    public DesktopMail? Mail { get; set; }

    /// <summary>A sign-in in place of the sign-in screens; none in the game itself.</summary>
    public IStartupSignIn? StartupSignIn { get; set; }

    /// <summary>The links that open the game or reach it while it runs (the program's <c>--deeplink</c>); none in tests.</summary>
    public IDeepLinkSource? DeepLinks { get; set; }

    /// <summary>The program's settings, parsed once; none in tests, which then read the defaults file.</summary>
    public AppSettings? Settings { get; set; }

    protected override void Awake() => ServiceProvider.Initialize();

    [FirstFramePath]
    protected override void Start()
    {
        if (uiSettings == null || audioService == null)
        {
            Logger.LogEngineError("Bootstrap: the scene must set uiSettings and audioService; start-up stops here.");
            return;
        }
        // The settings come before any service: the composition hands them on.
        if (Settings != null) ServiceProvider.RegisterWithoutAddComponent(Settings);
        // The dispatcher comes first among the services: the REST client fetches it while it initialises.
        ServiceProvider.Register<ActionDispatcherService>();
        ServiceProvider.Register<RestService>();
        ServiceProvider.Require<RestService>().Initialize();
        ServiceProvider.RegisterWithoutAddComponent(audioService);
        if (Mail != null) ServiceProvider.RegisterWithoutAddComponent(Mail);
        if (StartupSignIn != null) ServiceProvider.RegisterWithoutAddComponent(StartupSignIn);
        if (DeepLinks != null) ServiceProvider.RegisterWithoutAddComponent(DeepLinks);

        var frame = uiSettings.CreateUIInstanceBuildingScreensLater();
        // The per-user services start and release on the sign-in's signals from the first frame on.
        SessionServices.Listen();
        frame.OpenWindow(Constants.View.VIEW_SPLASH);
        frame.ShowPanel(Constants.View.VIEW_TOAST);
        frame.ShowPanel(Constants.View.VIEW_PROGRESS);

        // The lobby's network advice shows once per run.
        Preferences.DeleteKey(Constants.Data.KEY_NETWORK_PROMPT);
        // On a worker: the first frame does not wait for the disk, and the save at shutdown waits for this one.
        Preferences.SaveInBackground();

        // Not never-sleep: the lobby asks for that only while a show can be joined.
        Screen.SleepTimeout = Screen.SystemSetting;
    }

    protected override void OnDestroy()
    {
        ServiceProvider.Dispose();
        Screen.SleepTimeout = Screen.SystemSetting;
    }
}
