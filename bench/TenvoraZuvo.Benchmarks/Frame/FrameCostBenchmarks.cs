using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using BenchmarkDotNet.Attributes;
using TenvoraZuvo.Benchmarks.Startup;
using TenvoraZuvo.LocalBackend;
using TenvoraZuvo.LocalBackend.Kernel;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.Benchmarks.Frame;

/// <summary>
/// The processor time per frame of the game's window under Xvfb in three scenes (the lobby, the lobby with the
/// participation panel open, the "Connection Error" splash), beside a bare Raylib window drawing as many shapes and
/// texts per frame as the game's last frame did, in the same run. Each figure is whole-process CPU (every thread,
/// the software GL's included): a run of <see cref="LongRun"/> frames less a run of <see cref="ShortRun"/> frames,
/// over the difference, so start-up and exit cancel out. The lobby's back end runs in this process, not the game's.
/// Needs a display (run under xvfb-run) and the game built in Release (<c>dotnet build -c Release src/App</c>).
/// The figures are the columns "CPU/frame" and "CPU ratio"; "Frames/s" is the frame rate the same difference of
/// the two runs gives by wall time (the window asks for 60); the time column is the wall time of both runs.
/// </summary>
[Config(typeof(FrameCostConfig))]
public partial class FrameCostBenchmarks
{
    public const int ShortRun = 300;
    public const int LongRun = 900;

    /// <summary>CPU milliseconds per frame of each run, by <see cref="Key"/>.</summary>
    internal static readonly ConcurrentDictionary<string, ConcurrentBag<double>> Samples = new();

    /// <summary>Frames presented per second of wall time in each run, by <see cref="Key"/>.</summary>
    internal static readonly ConcurrentDictionary<string, ConcurrentBag<double>> Rates = new();

    /// <summary>Shapes and texts of the game's last frame, by scene.</summary>
    internal static readonly ConcurrentDictionary<string, (int Shapes, int Texts)> Draws = new();

    public enum Scene { Lobby, ParticipationPanel, ConnectionError }

    [Params(Scene.Lobby, Scene.ParticipationPanel, Scene.ConnectionError)]
    public Scene Shown { get; set; }

    private string _game = null!;
    private string _bench = null!;
    private string _root = null!;
    private LocalBackendServer? _server;
    private int _runs;
    private TimeSpan _uncounted;
    private TimeSpan _uncountedWall;

    [GlobalSetup]
    public void Setup()
    {
        // The developers' program: the same game, which also signs a development user in for the lobby's scenes.
        _game = WindowedProgram.Locate("src/App.Dev", "TenvoraZuvo.Dev.dll");
        _bench = typeof(FrameCostBenchmarks).Assembly.Location;
        _root = Path.Combine(Path.GetTempPath(), "tz-frames-" + Guid.NewGuid().ToString("N"));
        if (Shown != Scene.ConnectionError)
        {
            var data = Path.Combine(_root, "backend");
            Directory.CreateDirectory(data);
            // A show half a day away; for the panel its join window is open already.
            if (Shown == Scene.ParticipationPanel)
                File.WriteAllText(Path.Combine(data, BackendSettings.FileName), """{"show":{"joinWindowSeconds":86400}}""");
            _server = LocalBackendServer.StartAsync(new LocalBackendOptions
            {
                DataDirectory = data,
                Port = 0,
                EnableDevRoutes = true,
                WriteDevKeyFile = true,
                FirstShowDelaySeconds = 43_200,
            }).GetAwaiter().GetResult();
            // The first answers of a fresh back end are its slowest.
            using var http = new HttpClient { BaseAddress = _server.BaseUrl };
            for (var i = 0; i < 3; i++) http.GetStringAsync(WireRoutes.Health.TrimStart('/')).GetAwaiter().GetResult();
        }
        // One run to count the draws, with a picture of the scene beside the figures.
        var shot = Path.Combine(Path.GetTempPath(), "tz-frames-" + Shown + ".png");
        var output = RunGame(ShortRun, shot);
        var m = DrawsLine().Match(output);
        if (!m.Success) throw new InvalidOperationException("The game did not log its last frame's draws: " + output);
        Draws[Shown.ToString()] = (int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture));
        Console.WriteLine($"// {Shown}: {Draws[Shown.ToString()]} draws, picture {shot}");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _server?.StopAsync().GetAwaiter().GetResult();
        try { Directory.Delete(_root, recursive: true); }
        catch (IOException) { }
    }

    [Benchmark(Baseline = true)]
    public void BareWindow()
    {
        var (shapes, texts) = Draws[Shown.ToString()];
        var counts = new[] { shapes.ToString(CultureInfo.InvariantCulture), texts.ToString(CultureInfo.InvariantCulture) };
        Record(nameof(BareWindow), frames => Run(_bench, BareFrames.Switch, frames.ToString(CultureInfo.InvariantCulture), counts[0], counts[1]));
    }

    [Benchmark]
    public void Game() => Record(nameof(Game), frames => RunGame(frames, null));

    internal static string Key(string method, string scene) => method + "/" + scene;

    private void Record(string method, Func<int, string> run)
    {
        var (longCpu, longWall) = Measured(run, LongRun);
        var (shortCpu, shortWall) = Measured(run, ShortRun);
        var key = Key(method, Shown.ToString());
        Samples.GetOrAdd(key, _ => new ConcurrentBag<double>()).Add((longCpu - shortCpu).TotalMilliseconds / (LongRun - ShortRun));
        Rates.GetOrAdd(key, _ => new ConcurrentBag<double>()).Add((LongRun - ShortRun) / (longWall - shortWall).TotalSeconds);
    }

    private (TimeSpan Cpu, TimeSpan Wall) Measured(Func<int, string> run, int frames)
    {
        var before = ChildCpu.Total();
        _uncounted = TimeSpan.Zero;
        _uncountedWall = TimeSpan.Zero;
        var clock = Stopwatch.StartNew();
        run(frames);
        return (ChildCpu.Total() - before - _uncounted, clock.Elapsed - _uncountedWall);
    }

    // A loaded machine can keep the game's first health check past its two seconds, and the game then shows the
    // Connection Error splash instead of the lobby: such a run is done again (its processor time is not counted).
    private string RunGame(int frames, string? screenshot)
    {
        for (var attempt = 1; ; attempt++)
        {
            var before = ChildCpu.Total();
            var clock = Stopwatch.StartNew();
            var output = RunGameOnce(frames, screenshot);
            if (_server == null || output.Contains("--dev-user: signed in as", StringComparison.Ordinal)) return output;
            if (attempt == 3) throw new InvalidOperationException("The game did not reach the lobby in three runs: " + output);
            Console.WriteLine("// The game did not reach the lobby; running it again");
            _uncounted += ChildCpu.Total() - before;
            _uncountedWall += clock.Elapsed;
        }
    }

    private string RunGameOnce(int frames, string? screenshot)
    {
        var args = new List<string>
        {
            "--frames", frames.ToString(CultureInfo.InvariantCulture),
            "--data-dir", Path.Combine(_root, "game-" + _runs++.ToString(CultureInfo.InvariantCulture)),
            "--cache-dir", Path.Combine(_root, "cache"),
        };
        if (screenshot != null) args.AddRange(["--screenshot", screenshot]);
        if (_server == null) args.Add("--offline");
        else
        {
            args.AddRange(["--backend", _server.BaseUrl.ToString().TrimEnd('/'), "--dev-key-file", Path.Combine(_server.DataDirectory, LocalBackendServer.DevKeyFileName), "--dev-user", "framebench"]);
            if (Shown == Scene.ParticipationPanel) args.Add("--join-show");
        }
        return Run(_game, [.. args]);
    }

    private static string Run(string assembly, params string[] args) => WindowedProgram.Run(assembly, TimeSpan.FromMinutes(5), args);

    [GeneratedRegex(@"Last frame drew (\d+) shapes and (\d+) texts")]
    private static partial Regex DrawsLine();
}
