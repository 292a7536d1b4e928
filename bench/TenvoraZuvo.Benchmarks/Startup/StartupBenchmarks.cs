using System.Diagnostics;
using BenchmarkDotNet.Attributes;

namespace TenvoraZuvo.Benchmarks.Startup;

/// <summary>
/// Start-up as whole processes: from process start to the first presented frame and exit, with a fresh data folder
/// each time and a cache folder of the run's own (its warm-up launches fill it with the rasterised fonts), beside a bare Raylib window of the same size; the game is the published one, started through its own
/// launcher. Needs a display (run under xvfb-run) and the game published (<c>dotnet publish -c Release src/App</c>).
/// </summary>
[Config(typeof(StartupConfig))]
public class StartupBenchmarks
{
    private string _game = null!;
    private string _bench = null!;
    private string _dataRoot = null!;

    [GlobalSetup]
    public void Setup()
    {
        _game = WindowedProgram.LocatePublished("App", "TenvoraZuvo");
        _bench = typeof(StartupBenchmarks).Assembly.Location;
        _dataRoot = Path.Combine(Path.GetTempPath(), "tz-startup-" + Guid.NewGuid().ToString("N"));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        try { Directory.Delete(_dataRoot, recursive: true); }
        catch (IOException) { }
    }

    [Benchmark(Baseline = true)]
    public void BareRaylibWindow() => RunProcess(_bench, BareWindow.Switch);

    [Benchmark]
    public void GameToFirstFrame() =>
        RunProcess(_game, "--frames", "1", "--data-dir", Path.Combine(_dataRoot, Guid.NewGuid().ToString("N")), "--cache-dir", Path.Combine(_dataRoot, "cache"));

    private static void RunProcess(string assembly, params string[] args) => WindowedProgram.Run(assembly, TimeSpan.FromMinutes(1), args);
}
