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
        return RunAsync(GameOptions.Read(table.Read(args), ApplicationName), StartupAdditions.None);
    }

    /// <summary>
    /// Runs the game with <paramref name="options"/> and what <paramref name="additions"/> adds, until its window
    /// closes; the exit code. The caller has checked the arguments.
    /// </summary>
    public static async Task<int> RunAsync(GameOptions options, StartupAdditions additions)
    {
        // Each piece of the start-up, with when and on which thread it runs, is a row of StartupSteps.
        var run = new StartupRun(options, additions);
        StartupSteps.Arrange(StartupMoment.BeforeTheWindow, run);
        try
        {
            return RaylibHost.Run(options.Host, () => StartupSteps.Arrange(StartupMoment.FirstFrameBuild, run), run.Quit,
                () => StartupSteps.Arrange(StartupMoment.WhileTheWindowOpens, run));
        }
        finally
        {
            StartupSteps.Arrange(StartupMoment.AtTheClose, run);
            await run.Stopped.ConfigureAwait(false);
        }
    }

    /// <summary>The start-up scene: the start-up component with the app's screen settings and its audio service.</summary>
    public static void BuildStartupScene() => BuildStartupScene(StartupAdditions.None, null, null, null, null);

    /// <summary>The start-up scene, then what <paramref name="additions"/> adds to it.</summary>
    public static void BuildStartupScene(StartupAdditions additions) => BuildStartupScene(additions, null, null, null, null);

    /// <summary>The start-up scene of <paramref name="run"/>, with what its steps made before the window.</summary>
    [FirstFramePath]
    internal static void BuildStartupScene(StartupRun run) =>
        BuildStartupScene(run.Additions, run.DeepLinks, run.Settings, run.Screens.Value, run.Tones);

    [FirstFramePath]
    private static void BuildStartupScene(StartupAdditions additions, IDeepLinkSource? deepLinks, AppSettings? settings,
        UISettings? screens, Lazy<AudioClip[]>? tones)
    {
        ArgumentNullException.ThrowIfNull(additions);
        var root = new GameObject("Startup");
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
