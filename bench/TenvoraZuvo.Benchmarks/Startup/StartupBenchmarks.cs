using BenchmarkDotNet.Attributes;

namespace TenvoraZuvo.Benchmarks.Startup;

/// <summary>
/// Start-up as whole processes: from process start to the exit after the first presented frame, with a fresh data
/// folder each time and a cache folder of the run's own (its warm-up launches fill it with the rasterised fonts),
/// beside the bare window of the same size published the same way; both are published, each started through its own
/// launcher. Needs a display (run under xvfb-run) and both published (<c>dotnet publish -c Release src/App</c> and
/// <c>dotnet publish -c Release bench/BareWindow</c>).
/// </summary>
[Config(typeof(StartupConfig))]
public class StartupBenchmarks
{
    private string _game = null!;
    private string _bare = null!;
    private string _dataRoot = null!;

    [GlobalSetup]
    public void Setup()
    {
        _game = WindowedProgram.LocatePublished("src/App", "TenvoraZuvo");
        _bare = WindowedProgram.LocatePublished("bench/BareWindow", "TenvoraZuvo.BareWindow");
        _dataRoot = Path.Combine(Path.GetTempPath(), "tz-startup-" + Guid.NewGuid().ToString("N"));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        try { Directory.Delete(_dataRoot, recursive: true); }
        catch (IOException) { }
    }

    [Benchmark(Baseline = true)]
    public void BareRaylibWindow() => RunProcess(_bare);

    [Benchmark]
    public void GameToFirstFrame() =>
        RunProcess(_game, "--frames", "1", "--data-dir", Path.Combine(_dataRoot, Guid.NewGuid().ToString("N")), "--cache-dir", Path.Combine(_dataRoot, "cache"));

    private static void RunProcess(string program, params string[] args) => WindowedProgram.Run(program, TimeSpan.FromMinutes(1), args);
}
