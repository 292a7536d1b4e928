using System.Diagnostics;
using TenvoraZuvo.App;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.UI.Framework;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Render;

namespace TenvoraZuvo.Tests.Core;

/// <summary>
/// The start-up's table and the orders that keep the first frame cheap: read from the rows, and seen in a run of the
/// rows on the headless host. The settings are not read before the first frame; the tones, then the back end, wait for
/// the first frame to be presented, and the back end for the tones; the screens the first frame does not show are
/// made after it, off the main thread; the quit's bound is armed at the close.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class StartupStepsTests : IDisposable
{
    private static readonly TimeSpan _ceiling = TimeSpan.FromSeconds(120);
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tz-steps-" + Guid.NewGuid().ToString("N"));
    private HeadlessHost? _host;
    private StartupRun? _run;

    public void Dispose()
    {
        _run?.Quit?.Dispose();
        _host?.Dispose();
        StartupWorker.FirstFramePresented();
        BackendConnection.StopAsync().GetAwaiter().GetResult();
        FirebaseInitializer.ResetForTests();
        Logger.UserId = null;
        try { Directory.Delete(_dir, true); }
        catch (IOException) { }
    }

    private static StartupStep Row(string name) => Assert.Single(StartupSteps.Rows, r => r.Name == name);

    [Fact]
    public void EachRowIsNamedOnceAndWaitsOnlyForARowThatRunsNoLaterOnItsThread()
    {
        var names = StartupSteps.Rows.Select(r => r.Name).ToList();
        Assert.Equal(names.Count, names.Distinct().Count());
        foreach (var row in StartupSteps.Rows)
        {
            // The program's part never comes after the work it arranges.
            Assert.True(row.ArrangedAt <= row.Runs || row.Runs == StartupMoment.AtFirstUse, row.Name);
            if (row.WaitsFor is not { } first) continue;
            var before = Row(first);
            Assert.True(before.Runs <= row.Runs || row.Runs == StartupMoment.AtFirstUse, row.Name + " waits for " + first);
        }
    }

    [Theory]
    [InlineData(StartupSteps.Settings, StartupMoment.AtFirstUse, StartupThread.Pool, StartupSteps.Backend)]
    [InlineData(StartupSteps.Tones, StartupMoment.AfterFirstFramePresented, StartupThread.Pool, null)]
    [InlineData(StartupSteps.Backend, StartupMoment.AfterFirstFramePresented, StartupThread.Pool, StartupSteps.Tones)]
    [InlineData(StartupSteps.LaterScreens, StartupMoment.AfterFirstFramePresented, StartupThread.Pool, null)]
    [InlineData(StartupSteps.ChatKitLogRow, StartupMoment.WhileTheWindowOpens, StartupThread.StartupWorker, null)]
    [InlineData(StartupSteps.Scene, StartupMoment.FirstFrameBuild, StartupThread.Main, null)]
    [InlineData(StartupSteps.QuitBound, StartupMoment.AtTheClose, StartupThread.Main, null)]
    public void ARowThatKeepsTheFirstFrameCheapRunsWhenAndWhereItMust(string name, StartupMoment runs, StartupThread thread, string? waitsFor)
    {
        var row = Row(name);
        Assert.Equal(runs, row.Runs);
        Assert.Equal(thread, row.Thread);
        Assert.Equal(waitsFor, row.WaitsFor);
    }

    [Fact]
    public void TheQuitsBoundIsMadeBeforeTheWindowAndOnlyTheCloseArmsIt()
    {
        Assert.Equal(StartupMoment.BeforeTheWindow, Row(StartupSteps.QuitBound).ArrangedAt);
        // The close's rows are the last the program arranges; none runs before it.
        Assert.All(StartupSteps.Rows.Where(r => r.ArrangedAt == StartupMoment.AtTheClose), r => Assert.Equal(StartupMoment.AtTheClose, r.Runs));
        Assert.Contains(StartupSteps.Rows, r => r.ArrangedAt == StartupMoment.AtTheClose && r.Arrange != null);
    }

    [Fact]
    public void ARunOfTheRowsStartsNothingOfTheLaterWorkBeforeTheFirstFrameIsPresentedAndTheBackEndAfterTheTones()
    {
        // A back end that does not answer: the connection is made, its first health check fails fast.
        var options = GameOptions.Parse(["--data-dir", _dir, "--backend", "http://127.0.0.1:9"], "TenvoraZuvo");
        var run = _run = new StartupRun(options, StartupAdditions.None);

        // As the program: the rows before the window, the engine's start, the rows as it opens, the hold, the scene.
        StartupSteps.Arrange(StartupMoment.BeforeTheWindow, run);
        Assert.NotNull(run.Settings);
        Assert.NotNull(run.Tones);
        Assert.NotNull(run.Quit);
        _host = new HeadlessHost();
        StartupSteps.Arrange(StartupMoment.WhileTheWindowOpens, run);
        StartupWorker.HoldUntilFirstFrame();
        StartupSteps.Arrange(StartupMoment.FirstFrameBuild, run);
        var later = run.Screens.Value.ScreensToRegister.OfType<LaterScreenTemplates>().ToList();
        Assert.NotEmpty(later);

        _host.Step();
        Assert.False(FirstFrame.Presented.IsCompleted);
        Assert.False(run.Settings!.IsRead, "the settings were read before the first frame was presented");
        Assert.False(run.Tones!.IsValueCreated, "the tones were made before the first frame was presented");
        Assert.False(BackendConnection.Ready.IsCompleted, "the back end started before the first frame was presented");
        Assert.All(later, l => Assert.False(l.IsMade, "later screens' templates were made before the first frame was presented"));

        _host.Step();
        Assert.True(FirstFrame.Presented.IsCompleted);
        Assert.True(StepUntil(() => BackendConnection.Ready.IsCompleted && later.All(l => l.IsMade)));
        // The back end's start waited for the tones, which a worker made without a sound asking for them.
        Assert.True(run.TonesMade!.IsCompletedSuccessfully);
        Assert.True(run.Tones.IsValueCreated);
    }

    // Frames until the condition holds; the workers run on their own threads meanwhile.
    private bool StepUntil(Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > _ceiling) return false;
            _host!.Step();
            Thread.Sleep(2);
        }
        return true;
    }
}
