using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.Dev;
using TenvoraZuvo.App.UI.Framework;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Render;

namespace TenvoraZuvo.App;

public static class Program
{
    public const string ApplicationName = Constants.App.ApplicationName;

    public static async Task<int> Main(string[] args)
    {
        HostOptions options;
        try { options = HostOptions.Parse(args, ApplicationName); }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        AppSettings.Current = AppSettings.Load(AppContext.BaseDirectory, options.ResolveDataDirectory(), options.Remaining);
        _options = options;
        // --ui-demo shows the widget toolkit's demo scene instead of the app.
        var demo = options.Remaining.Contains("--ui-demo");
        // The back end starts on a worker thread once the first frame is presented, so its start never competes with
        // the window's; whatever needs it awaits BackendConnection.Ready, which is pending from here on.
        if (!demo) _ = BackendConnection.StartAsync(options.Remaining, options.ResolveDataDirectory(), _firstFrame.Task);
        try
        {
            return RaylibHost.Run(options, demo ? UiDemoScene.Build : BuildStartupScene);
        }
        finally { await BackendConnection.StopAsync().ConfigureAwait(false); }
    }

    private static HostOptions? _options;
    private static readonly TaskCompletionSource _firstFrame = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>The start-up scene: the start-up component with the app's screen settings and its audio service.</summary>
    public static void BuildStartupScene()
    {
        var root = new GameObject("Startup");
        root.AddComponent<FirstFramePresented>().Signal = _firstFrame;
        // Forwards pushed log lines to the log collector.
        root.AddComponent<Loggly>();
        var audio = new GameObject("AudioService", root).AddComponent<AudioService>();
        var bootstrap = root.AddComponent<Bootstrap>();
        bootstrap.uiSettings = AppUISettings.Create();
        // The chat smoke scene draws the whole window itself: no splash, so nothing launches over it.
        if (_options?.Remaining.Contains(Chat.ChatSmokeScene.Argument) == true)
            bootstrap.uiSettings.ScreensToRegister.RemoveAll(t => t.Name == Constants.View.VIEW_SPLASH);
        bootstrap.audioService = audio;
        bootstrap.mail = new DesktopMail(new SystemUrlOpener());
        // --smoke-overlays opens a placeholder window, an alert and a toast for the window smoke test.
        if (_options?.Remaining.Contains("--smoke-overlays") == true) UI.Shell.OverlaySmokeScene.Attach(root, bootstrap.uiSettings);
        // --smoke-account-chooser opens the account chooser over a placeholder window for the window smoke test.
        if (_options?.Remaining.Contains(Accounts.AccountChooserSmokeScene.Argument) == true) Accounts.AccountChooserSmokeScene.Attach(root, bootstrap.uiSettings);
        // --smoke-avatars shows the preset avatars, the default picture and one uploaded picture for the avatar smoke test.
        if (_options?.Remaining.Contains("--smoke-avatars") == true) Accounts.AvatarSmokeScene.Attach(root, bootstrap.uiSettings);
        // --smoke-teams opens the my-teams window on one team for the teams smoke test.
        if (_options?.Remaining.Contains(Teams.TeamsSmokeScene.Argument) == true) Teams.TeamsSmokeScene.Attach(root, bootstrap.uiSettings);
        // --dev-user NAME signs in as a test user in place of the sign-in screens (with --smoke-chat or
        // --smoke-teams-tour, that scene does).
        if (_options != null && !_options.Remaining.Contains(Chat.ChatSmokeScene.Argument) && !_options.Remaining.Contains(Teams.TeamsTourSmokeScene.Argument))
            DevUserSignIn.Requested = DevUserSignIn.Parse(_options.Remaining);
        // --join-show shows the participation panel whenever a show can be joined.
        if (_options?.Remaining.Contains(Quiz.ShowAutoJoin.Option) == true) root.AddComponent<Quiz.ShowAutoJoin>();
        // --smoke-show DIR plays a show through the participation panel and saves pictures, for the window smoke test.
        if (_options is { } smoke) Quiz.ShowSmokeAid.Attach(root, smoke.Remaining);
        // --open SCREEN_ID opens that screen once the tab bar shows (screens nothing opens yet, or not from here).
        if (_options?.Remaining is { } remaining && Dev.DevScreenOpener.Find(remaining) is { } screenId)
            root.AddComponent<Dev.DevScreenOpener>().ScreenId = screenId;
        // --chat-samples opens the chat kit's sample scenes in place of the game once the player is signed in.
        if (_options?.Remaining.Contains(Chat.Screens.Samples.ChatSamples.Argument) == true) Chat.Screens.Samples.ChatSamples.Attach(root, bootstrap.uiSettings);
        // --smoke-teams-tour DIR, with --dev-user NAME, signs in and saves the team screens reached from the lobby.
        if (_options?.Remaining.Contains(Teams.TeamsTourSmokeScene.Argument) == true) Teams.TeamsTourSmokeScene.Attach(root, _options.Remaining);
        // --smoke-chat shows the chat kit at work until the chat window exists.
        if (_options?.Remaining.Contains(Chat.ChatSmokeScene.Argument) == true) Chat.ChatSmokeScene.Attach(root, _options.Remaining);
        // --smoke-shop opens the shop for the shop's window smoke test.
        if (_options?.Remaining.Contains(Quiz.Shop.ShopSmokeScene.Argument) == true) Quiz.Shop.ShopSmokeScene.Attach(root, bootstrap.uiSettings);
        // --smoke-standings [WINDOW] opens the leaderboard (or the wallet) over made-up standings for their window smoke test.
        if (_options?.Remaining.Contains(Quiz.Standings.StandingsSmokeScene.Argument) == true)
            Quiz.Standings.StandingsSmokeScene.Attach(root, bootstrap.uiSettings, _options.Remaining);
    }
}
