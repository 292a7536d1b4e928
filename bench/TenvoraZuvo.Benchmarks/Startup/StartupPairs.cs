using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using TenvoraZuvo.Benchmarks.Frame;

namespace TenvoraZuvo.Benchmarks.Startup;

/// <summary>
/// Start-up side by side as interleaved pairs of whole processes, each kind of the game beside its own kind of bare
/// window: the published game through its own launcher, as a player starts it, beside the published bare window
/// (bench/BareWindow, published the same way: its own runtime, one composite image, its own launcher); and the
/// framework-dependent Release build of the game through <c>dotnet</c> (<c>dotnet TenvoraZuvo.dll</c>, what
/// <c>dotnet run -c Release</c> runs) beside the bare window's Release build, also through <c>dotnet</c>. The game runs
/// with <c>--frames 1</c>, a fresh data folder each time and a cache folder of the run's own for each kind. Each run
/// gives its time from the launch to the first presented frame and the processor time it has spent by then (user and
/// system, every thread; the line both programs log as they present it), then its time to the exit and its processor
/// time to the exit: for the game the work it leaves for after its first frame and its close (the back end's start
/// waits for that frame and the sounds' tones, and the quit right after the frame calls it off). Prints each round, the
/// medians of each kind and their ratios to that kind's bare window (also of the part from the first frame to the
/// exit), with the load before and after.
/// Needs a display (run under xvfb-run), both programs published and built in Release:
/// <c>dotnet publish -c Release src/App</c>, <c>dotnet publish -c Release bench/BareWindow</c>,
/// <c>dotnet build -c Release src/App</c>, <c>dotnet build -c Release bench/BareWindow</c>; then
/// <c>dotnet run -c Release --project bench/TenvoraZuvo.Benchmarks -- --startup-pairs 7</c>. A third argument names
/// another game (a launcher joins the published kind, an assembly ending in .dll the framework-dependent one), run
/// beside that kind's game against the same bare windows; its figures follow the game's.
/// </summary>
public static partial class StartupPairs
{
    public const string Switch = "--startup-pairs";

    private const string BareWindowProject = "bench/BareWindow";
    private const string BareWindowName = "TenvoraZuvo.BareWindow";

    private readonly record struct Sample(double FirstFrameMs, double FirstFrameCpuMs, double ExitMs, double CpuMs);

    /// <summary>One program of a kind: its name in the lines, how one launch of it is measured, and its launches' figures.</summary>
    private sealed class Entrant(string name, Func<string, Sample> launch)
    {
        public string Name { get; } = name;
        public Func<string, Sample> Launch { get; } = launch;
        public List<Sample> Samples { get; } = [];
    }

    /// <summary>A kind of build: its bare window first, then its game and any other game of the same kind.</summary>
    private sealed record Kind(string Name, List<Entrant> Programs);

    public static int Run(string[] args)
    {
        var pairs = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 7;
        var other = args.Length > 2 ? args[2] : null;
        var publishedGame = WindowedProgram.LocatePublished("src/App", "TenvoraZuvo");
        var publishedBare = WindowedProgram.LocatePublished(BareWindowProject, BareWindowName);
        var builtGame = WindowedProgram.Locate("src/App", "TenvoraZuvo.dll");
        var builtBare = WindowedProgram.Locate(BareWindowProject, BareWindowName + ".dll");
        var root = Path.Combine(Path.GetTempPath(), "tz-startup-pairs-" + Guid.NewGuid().ToString("N"));
        // Each game's cache (its rasterised fonts) is the run's own, never the user's: the uncounted launch fills it, as a
        // player's earlier launch would, and every counted one reads it.
        string[] Game(string cache, string data) => ["--frames", "1", "--data-dir", data, "--cache-dir", Path.Combine(root, cache + "-cache")];
        var published = new Kind("published", [
            new Entrant("bare window", _ => Measure(publishedBare, [])),
            new Entrant("game", data => Measure(publishedGame, Game("published", data))),
        ]);
        var built = new Kind("framework-dependent", [
            new Entrant("bare window", _ => Measure(builtBare, [])),
            new Entrant("game", data => Measure(builtGame, Game("framework-dependent", data))),
        ]);
        Kind[] kinds = [published, built];
        if (other != null)
            (WindowedProgram.RunsThroughDotnet(other) ? built : published).Programs.Add(new Entrant("other game", data => Measure(other, Game("other", data))));
        // A round's order: each kind's programs back to back, so a game runs beside its own bare window.
        var order = kinds.SelectMany(k => k.Programs.Select(p => (Kind: k, Program: p))).ToList();
        Console.WriteLine("before: " + LoadAverage.Now());
        // One of each first, uncounted: the disk cache then holds every program's files, and each game's cache its fonts.
        var launches = 0;
        string Data() => Path.Combine(root, (launches++).ToString(CultureInfo.InvariantCulture));
        foreach (var (_, program) in order) program.Launch(Data());
        for (var i = 0; i < pairs; i++)
        {
            // Every other round runs in the reverse order, so every program has the same mean place in the rounds and
            // each game runs before and after its bare window alike.
            foreach (var (_, program) in i % 2 == 0 ? order : Enumerable.Reverse(order))
                program.Samples.Add(program.Launch(Data()));
            Console.WriteLine(FormattableString.Invariant($"round {i + 1}: ") + string.Join("; ", kinds.SelectMany(k =>
                k.Programs.Skip(1).Select(p => k.Name + " " + p.Name + " " + Line(p.Samples[i], k.Programs[0].Samples[i])))));
        }
        Console.WriteLine("after: " + LoadAverage.Now());
        foreach (var kind in kinds)
        {
            var bare = kind.Programs[0].Samples;
            foreach (var program in kind.Programs.Skip(1))
            {
                var name = kind.Name + " " + program.Name;
                Report("launch to first frame", name, program.Samples.Select(s => s.FirstFrameMs), bare.Select(s => s.FirstFrameMs));
                Report("processor time to the first frame", name, program.Samples.Select(s => s.FirstFrameCpuMs), bare.Select(s => s.FirstFrameCpuMs));
                Report("launch to exit", name, program.Samples.Select(s => s.ExitMs), bare.Select(s => s.ExitMs));
                Report("processor time to the exit", name, program.Samples.Select(s => s.CpuMs), bare.Select(s => s.CpuMs));
                // What each spends once its first frame is presented: the close, and for the game the work left for after that frame.
                Report("first frame to exit", name, program.Samples.Select(s => s.ExitMs - s.FirstFrameMs), bare.Select(s => s.ExitMs - s.FirstFrameMs));
                Report("processor time from the first frame to the exit", name, program.Samples.Select(s => s.CpuMs - s.FirstFrameCpuMs), bare.Select(s => s.CpuMs - s.FirstFrameCpuMs));
            }
        }
        try { Directory.Delete(root, recursive: true); }
        catch (IOException) { }
        return 0;
    }

    private static string Line(Sample g, Sample b) => FormattableString.Invariant(
        $"first frame {g.FirstFrameMs:0} / {b.FirstFrameMs:0} ms ({g.FirstFrameMs / b.FirstFrameMs:0.00}x), CPU to it {g.FirstFrameCpuMs:0} / {b.FirstFrameCpuMs:0} ms ({g.FirstFrameCpuMs / b.FirstFrameCpuMs:0.00}x), exit {g.ExitMs:0} / {b.ExitMs:0} ms ({g.ExitMs / b.ExitMs:0.00}x), CPU to it {g.CpuMs:0} / {b.CpuMs:0} ms ({g.CpuMs / b.CpuMs:0.00}x)");

    private static void Report(string what, string name, IEnumerable<double> game, IEnumerable<double> bare)
    {
        var g = Median(game);
        var b = Median(bare);
        Console.WriteLine(FormattableString.Invariant($"{what}: {name} {g:0} ms, its bare window {b:0} ms (medians): {g / b:0.00}x"));
    }

    internal static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
    }

    private static Sample Measure(string assembly, string[] args)
    {
        var cpu = ChildCpu.Total();
        var launched = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        var clock = Stopwatch.StartNew();
        var output = WindowedProgram.Run(assembly, TimeSpan.FromMinutes(2), args);
        var exit = clock.Elapsed.TotalMilliseconds;
        var spent = (ChildCpu.Total() - cpu).TotalMilliseconds;
        var m = FirstFrameLine().Match(output);
        if (!m.Success) throw new InvalidOperationException(assembly + " did not log its first frame: " + output);
        return new Sample(
            long.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) - launched,
            double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture), exit, spent);
    }

    [GeneratedRegex(@"First frame presented at (\d+), processor time (\d+(?:\.\d+)?) ms")]
    private static partial Regex FirstFrameLine();
}
