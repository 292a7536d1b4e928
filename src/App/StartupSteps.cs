using TenvoraZuvo.App.Chat;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.App;

/// <summary>
/// The game's start-up, one row a piece of work: when it runs, on which thread, what it waits for, and when the
/// program arranges it. <see cref="Program"/> runs the rows through <see cref="Arrange"/>, moment by moment and in the
/// table's order within a moment. The orders that keep the first frame cheap: the settings are read by their first
/// reader only (the back end's start, after the first frame); the tones and then the back end wait for the first frame
/// to be presented and never run at once (side by side, they left a show's peak memory higher); the screens the first
/// frame does not show are made after it; the bound on the quit is armed at the close. <c>StartupStepsTests</c> keeps
/// these orders. The code these rows run before the first frame keeps to <see cref="FirstFramePathAttribute"/>.
/// </summary>
public static class StartupSteps
{
    /// <summary>The back end's start waits for this row.</summary>
    public const string Tones = "the sounds' placeholder tones";

    /// <summary>The in-process back end's start, or the connection to the one named by the options.</summary>
    public const string Backend = "the back end's start";

    /// <summary>The settings files' reading.</summary>
    public const string Settings = "the settings' reading";

    /// <summary>The screen templates the first frame does not show.</summary>
    public const string LaterScreens = "the later screens' templates";

    /// <summary>The start-up scene and its first frame.</summary>
    public const string Scene = "the start-up scene";

    /// <summary>The chat kit's lines handed to the app's log.</summary>
    public const string ChatKitLogRow = "the chat kit's log";

    /// <summary>The quit's bound.</summary>
    public const string QuitBound = "the quit's bound";

    private static readonly StartupStep[] _rows =
    [
        // Before the workers, the window's threads and the back end's allocate natively.
        new("the native heap's pools", StartupMoment.BeforeTheWindow, StartupThread.Main, StartupMoment.BeforeTheWindow,
            static run =>
            {
                NativeHeap.LimitPools();
                run.DataDirectory = run.Options.Host.ResolveDataDirectory();
            }),
        // Registered here, read once by the first reader (on its thread); the first frame reads none of them.
        new(Settings, StartupMoment.AtFirstUse, StartupThread.Pool, StartupMoment.BeforeTheWindow,
            static run => run.Settings = AppSettings.LoadOnFirstUse(AppContext.BaseDirectory, run.DataDirectory, run.Options.SettingOverrides),
            Backend),
        new("the opening link", StartupMoment.BeforeTheWindow, StartupThread.Main, StartupMoment.BeforeTheWindow,
            static run => run.DeepLinks = new CommandLineDeepLinkSource(run.Options.DeepLinkArguments)),
        // Made on the pool once the first frame is presented; the audio service takes them at its first sound (at
        // once, on its thread, if that comes first).
        new(Tones, StartupMoment.AfterFirstFramePresented, StartupThread.Pool, StartupMoment.BeforeTheWindow,
            static run =>
            {
                if (!run.IsGame) return;
                (run.Tones, run.TonesMade) = AudioService.PrepareTones(FirstFrame.Presented);
            }),
        // Begun here, so BackendConnection.Ready is pending from the start and whatever needs the back end awaits it;
        // it connects once the tones are made, on the pool.
        new(Backend, StartupMoment.AfterFirstFramePresented, StartupThread.Pool, StartupMoment.BeforeTheWindow,
            static run =>
            {
                if (!run.IsGame) return;
                var settings = run.Settings!;
                _ = BackendConnection.StartAsync(run.Options.Backend, run.DataDirectory, run.TonesMade, () => settings);
            },
            Tones),
        // Whatever hangs at the close (the back end's stop, a worker, a flush), the process ends within five seconds of
        // it, with the preferences saved; the window's close arms it and it stays armed up to the process's end.
        new(QuitBound, StartupMoment.AtTheClose, StartupThread.Main, StartupMoment.BeforeTheWindow,
            static run => run.Quit = QuitWatchdog.ForProcess()),
        // The frame's template and the first frame's screen templates, while the window opens.
        new("the first frame's screen templates", StartupMoment.WhileTheWindowOpens, StartupThread.StartupWorker,
            StartupMoment.WhileTheWindowOpens,
            static run =>
            {
                if (run.IsGame) StartupWorker.Queue(static s => _ = s.Value, run.Screens);
            }),
        // The chat kit writes its lines through the app's log. Installed on the start-up worker behind the first
        // frame's templates, so the kit's assembly is loaded there and not on the main thread before the window; a
        // line the kit wrote before it would go to the engine log, and none can: the kit runs once a player signs in.
        new(ChatKitLogRow, StartupMoment.WhileTheWindowOpens, StartupThread.StartupWorker, StartupMoment.WhileTheWindowOpens,
            static run => StartupWorker.Queue(static _ => ChatKitLog.Install(), run)),
        new(Scene, StartupMoment.FirstFrameBuild, StartupThread.Main, StartupMoment.FirstFrameBuild,
            static run =>
            {
                if (run.Additions.SceneInstead is { } scene) scene();
                else Program.BuildStartupScene(run);
            }),
        // The scene's screen frame hands them to the pool at its first later frame (ScreenBacklog).
        new(LaterScreens, StartupMoment.AfterFirstFramePresented, StartupThread.Pool, StartupMoment.FirstFrameBuild, null),
        // The start-up component's; the start-up worker holds it until the first frame is presented.
        new("the first preferences write", StartupMoment.AfterFirstFramePresented, StartupThread.StartupWorker,
            StartupMoment.FirstFrameBuild, null),
        new("the back end's stop", StartupMoment.AtTheClose, StartupThread.Main, StartupMoment.AtTheClose,
            static run =>
            {
                var quit = run.Quit!;
                quit.Arm();
                quit.Enter("stopping the back end");
                run.Stopped = StopAsync(quit);
            }),
    ];

    /// <summary>Every row, in the order the program arranges them within each moment.</summary>
    public static IReadOnlyList<StartupStep> Rows => _rows;

    /// <summary>Calls, in order, the arranging part of every row the program arranges at <paramref name="moment"/>. Main thread.</summary>
    [FirstFramePath]
    public static void Arrange(StartupMoment moment, StartupRun run)
    {
        ArgumentNullException.ThrowIfNull(run);
        var rows = _rows;
        for (var i = 0; i < rows.Length; i++)
        {
            var row = rows[i];
            if (row.ArrangedAt == moment && row.Arrange is { } arrange) arrange(run);
        }
    }

    private static async Task StopAsync(QuitWatchdog quit)
    {
        await BackendConnection.StopAsync().ConfigureAwait(false);
        quit.Enter("the process's exit (a thread that is not a background thread still runs)");
    }
}
