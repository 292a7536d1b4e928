using Microsoft.Extensions.Time.Testing;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Render;

namespace TenvoraZuvo.Tests.Engine;

/// <summary>
/// The quit is bounded: whatever part of the shutdown hangs (a quit hook on the main thread, the back end's stop after
/// the log was closed, the save itself), the process is ended once the bound has passed on the watchdog's clock, with
/// the preferences on disk and a log line naming what still ran.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class QuitWatchdogTests : IDisposable
{
    private static readonly TimeSpan _bound = QuitWatchdog.DefaultBound;
    private static readonly TimeSpan _ceiling = TimeSpan.FromSeconds(60);

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tz-quit-" + Guid.NewGuid().ToString("N"));
    private readonly FakeTimeProvider _clock = new();
    private readonly TaskCompletionSource<int> _exited = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    private string PreferencesFile => Path.Combine(_dir, "preferences.json");

    private string LogFile => Path.Combine(_dir, "logs", "engine.log");

    // What the disk held when the process was ended: nothing after that moment counts.
    private string _preferencesAtExit = "";
    private string _logAtExit = "";

    private QuitWatchdog Watchdog(Action? save = null, Action? atExit = null) =>
        new(_bound, _clock, save ?? Preferences.Save, code =>
        {
            atExit?.Invoke();
            _preferencesAtExit = File.Exists(PreferencesFile) ? File.ReadAllText(PreferencesFile) : "";
            _logAtExit = File.Exists(LogFile) ? File.ReadAllText(LogFile) : "";
            _exited.TrySetResult(code);
        });

    private sealed class HangingQuitHook : Component
    {
        public ManualResetEventSlim Gate { get; } = new();

        protected override void OnApplicationQuit() => Gate.Wait(_ceiling);
    }

    [Fact]
    public async Task AQuitHookThatHangsOnTheMainThreadIsCutOffAtTheBoundWithThePreferencesSaved()
    {
        var host = new HeadlessHost(new HostOptions { LogToConsole = false, DataDirectory = _dir });
        var hook = new GameObject("Hangs").AddComponent<HangingQuitHook>();
        host.Step();
        Preferences.SetString("last-screen", "HomeView");
        using var quit = Watchdog();
        bool firedEarly = true;
        var watcher = Task.Run(() =>
        {
            // The main thread is inside the hook: the clock reaches just short of the bound, then the bound.
            SpinWait.SpinUntil(() => quit.Running.StartsWith("the scene's teardown", StringComparison.Ordinal), _ceiling);
            _clock.Advance(_bound - TimeSpan.FromMilliseconds(100));
            firedEarly = _exited.Task.IsCompleted;
            _clock.Advance(TimeSpan.FromMilliseconds(100));
            // The fake process end lets the hook go, as the real one would take the thread with it.
            hook.Gate.Set();
        });

        quit.Arm();
        EngineRuntime.Shutdown(quit);
        await watcher.WaitAsync(_ceiling);

        Assert.False(firedEarly);
        Assert.True(_exited.Task.IsCompleted);
        Assert.Equal(0, await _exited.Task);
        Assert.Contains("\"HomeView\"", _preferencesAtExit, StringComparison.Ordinal);
        Assert.Contains("still running: the scene's teardown", _logAtExit, StringComparison.Ordinal);
        host.Dispose();
    }

    [Fact]
    public void APartThatHangsAfterTheLogWasClosedIsStillNamedInTheLogFile()
    {
        var host = new HeadlessHost(new HostOptions { LogToConsole = false, DataDirectory = _dir });
        using var quit = Watchdog();
        quit.Arm();
        host.Dispose();
        Preferences.SetInt("shows-played", 3);
        quit.Enter("stopping the back end");

        _clock.Advance(_bound);

        Assert.True(_exited.Task.IsCompleted);
        Assert.Contains("still running: stopping the back end", _logAtExit, StringComparison.Ordinal);
        Assert.Contains("\"shows-played\"", _preferencesAtExit, StringComparison.Ordinal);
    }

    // The save hangs until the ceiling, far beyond the step bound: the exit comes after the step bound with the save
    // still running (the margin is the ceiling less the step bound). An exit that waited for the step would come only
    // once the step gave up, and would find it returned.
    [Fact]
    public void ASaveThatHangsDoesNotHoldTheExit()
    {
        using var hung = new ManualResetEventSlim();
        var returned = 0;
        var returnedAtExit = -1;
        using var quit = Watchdog(
            save: () =>
            {
                hung.Wait(_ceiling);
                Volatile.Write(ref returned, 1);
            },
            atExit: () => returnedAtExit = Volatile.Read(ref returned));
        quit.Arm();

        _clock.Advance(_bound);

        Assert.True(_exited.Task.IsCompleted, "the exit waited for a save that hangs");
        Assert.True(quit.HasFired);
        Assert.Equal(0, returnedAtExit);
        hung.Set();
    }
}
