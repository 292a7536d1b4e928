using TenvoraZuvo.App.Chat;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.UI.Framework;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Media;
using TenvoraZuvo.Platform.Render;

namespace TenvoraZuvo.App;

public static class Program
{
    public const string ApplicationName = Constants.App.ApplicationName;

    public static Task<int> Main(string[] args)
    {
        // The options are checked, and the help printed, before any window, back end or log folder is made.
        var table = GameOptions.Table(ApplicationName).WhenUnknown("the developers' aids run through TenvoraZuvo.Dev");
        if (table.Handle(args) is { } exit) return Task.FromResult(exit);
        GameOptions options;
        try { options = GameOptions.Parse(args, ApplicationName); }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(ApplicationName + ": " + e.Message);
            return Task.FromResult(2);
        }
        return RunAsync(options, StartupAdditions.None);
    }

    /// <summary>
    /// Runs the game with <paramref name="options"/> and what <paramref name="additions"/> adds, until its window
    /// closes; the exit code. The caller has checked the arguments: any no option took are not read.
    /// </summary>
    public static async Task<int> RunAsync(GameOptions options, StartupAdditions additions)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(additions);
        // Before the workers, the window's threads and the back end's allocate natively.
        NativeHeap.LimitPools();
        var dataDirectory = options.Host.ResolveDataDirectory();
        // The settings files are read once, at the first use of a setting: the back end's start, on its worker after the
        // first frame, which reads none. The back end and the start-up scene are handed them.
        var settings = AppSettings.LoadOnFirstUse(AppContext.BaseDirectory, dataDirectory, options.SettingOverrides);
        // The frame's template and the first frame's screen templates are made on a worker started as the window opens
        // (below); the other screens' templates are made on a worker once the first frame is presented.
        var screens = new Lazy<UISettings>(AppUISettings.CreateForStartup);
        var deepLinks = new CommandLineDeepLinkSource(options.DeepLinkArguments);
        // The chat kit writes its lines through the app's log.
        ChatKitLog.Install();
        var firstFrame = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // Once the first frame is presented, a worker makes the sounds' tones, which the sound service takes at its first
        // sound, and then the back end starts: neither competes with the window's start, and the two never run at once
        // (side by side, they left a show's peak memory higher). Whatever needs the back end awaits
        // BackendConnection.Ready, which is pending from here on.
        Lazy<AudioClip[]>? tones = null;
        if (additions.SceneInstead is null)
        {
            (tones, var tonesMade) = AudioService.PrepareTones(firstFrame.Task);
            _ = BackendConnection.StartAsync(options.Backend, dataDirectory, tonesMade, () => settings);
        }
        // Whatever hangs at the close (the back end's stop, a worker, a flush), the process ends within five seconds of
        // it, with the preferences saved; the watchdog stays armed up to the process's end.
        var quit = QuitWatchdog.ForProcess();
        try
        {
            return RaylibHost.Run(options.Host, () =>
            {
                if (additions.SceneInstead is { } scene) scene();
                else BuildStartupScene(additions, firstFrame, deepLinks, settings, screens.Value, tones);
            }, quit, () =>
            {
                if (additions.SceneInstead is null) StartupWorker.Queue(static s => _ = s.Value, screens);
            });
        }
        finally
        {
            quit.Arm();
            quit.Enter("stopping the back end");
            await BackendConnection.StopAsync().ConfigureAwait(false);
            quit.Enter("the process's exit (a thread that is not a background thread still runs)");
        }
    }

    /// <summary>The start-up scene: the start-up component with the app's screen settings and its audio service.</summary>
    public static void BuildStartupScene() => BuildStartupScene(StartupAdditions.None, null, null, null, null, null);

    /// <summary>The start-up scene, then what <paramref name="additions"/> adds to it.</summary>
    public static void BuildStartupScene(StartupAdditions additions) => BuildStartupScene(additions, null, null, null, null, null);

    private static void BuildStartupScene(StartupAdditions additions, TaskCompletionSource? firstFrame, IDeepLinkSource? deepLinks,
        AppSettings? settings, UISettings? screens, Lazy<AudioClip[]>? tones)
    {
        ArgumentNullException.ThrowIfNull(additions);
        var root = new GameObject("Startup");
        var presented = root.AddComponent<FirstFramePresented>();
        if (firstFrame != null) presented.Signal = firstFrame;
        // Forwards pushed log lines to the log collector.
        root.AddComponent<Loggly>().Settings = settings;
        var audio = new GameObject("AudioService", root).AddComponent<AudioService>();
        audio.PreparedTones = tones;
        var bootstrap = root.AddComponent<Bootstrap>();
        bootstrap.uiSettings = screens ?? AppUISettings.Create();
        bootstrap.audioService = audio;
        bootstrap.Mail = new DesktopMail(new SystemUrlOpener());
        bootstrap.DeepLinks = deepLinks;
        bootstrap.Settings = settings;
        additions.Extend?.Invoke(root, bootstrap);
    }
}
