using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using TenvoraZuvo.Benchmarks.Frame;

namespace TenvoraZuvo.Benchmarks.Startup;

/// <summary>
/// Start-up side by side as interleaved pairs of whole processes: the published game through its own launcher, as a
/// player starts it (<c>--frames 1</c>, a fresh data folder each time, a cache folder of the run's own), and the bare
/// window, the order within a pair alternating (within a round of three, rotating). Each run gives its time from the launch to the first presented frame
/// and the processor time it has spent by then (user and system, every thread; the line both programs log as they
/// present it), then its time to the exit and its processor time to the exit, the back end's start and the shutdown
/// included. Prints each pair, the medians and their ratios, with the load before and after.
/// Needs a display (run under xvfb-run) and the game published (<c>dotnet publish -c Release src/App</c>):
/// <c>dotnet run -c Release --project bench/TenvoraZuvo.Benchmarks -- --startup-pairs 7</c>; a third argument names
/// another game (an assembly runs through <c>dotnet</c>, a launcher by itself), run as a third program in each round,
/// the order rotating, so that both games are measured against the same bare windows; its figures follow the game's.
/// </summary>
public static partial class StartupPairs
{
    public const string Switch = "--startup-pairs";

    private readonly record struct Sample(double FirstFrameMs, double FirstFrameCpuMs, double ExitMs, double CpuMs);

    public static int Run(string[] args)
    {
        var pairs = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 7;
        var game = WindowedProgram.LocatePublished("App", "TenvoraZuvo");
        var other = args.Length > 2 ? args[2] : null;
        var bench = typeof(StartupPairs).Assembly.Location;
        var root = Path.Combine(Path.GetTempPath(), "tz-startup-pairs-" + Guid.NewGuid().ToString("N"));
        // Each game's cache (its rasterised fonts) is the run's own, never the user's: the uncounted launch fills it, as a
        // player's earlier launch would, and every counted one reads it.
        string[] Game(string name, string data) => ["--frames", "1", "--data-dir", data, "--cache-dir", Path.Combine(root, name + "-cache")];
        // The programs of a round: the bare window, the game, and the other game where one is named.
        var programs = new List<Func<string, Sample>> { _ => Measure(bench, [BareWindow.Switch]), data => Measure(game, Game("game", data)) };
        if (other != null) programs.Add(data => Measure(other, Game("other", data)));
        Console.WriteLine("before: " + LoadAverage.Now());
        // One of each first, uncounted: the disk cache then holds every program's files, and each game's cache its fonts.
        for (var p = 0; p < programs.Count; p++) programs[p](Path.Combine(root, "warm-" + p.ToString(CultureInfo.InvariantCulture)));
        var samples = programs.Select(_ => new List<Sample>()).ToList();
        for (var i = 0; i < pairs; i++)
        {
            // The order within a round rotates, so each program runs first, second (and third) alike.
            for (var k = 0; k < programs.Count; k++)
            {
                var p = (k + i) % programs.Count;
                samples[p].Add(programs[p](Path.Combine(root, FormattableString.Invariant($"{i}-{p}"))));
            }
            var b = samples[0][i];
            Console.WriteLine(FormattableString.Invariant($"pair {i + 1}: ") + string.Join("; ", samples.Skip(1).Select(s => Line(s[i], b))));
        }
        Console.WriteLine("after: " + LoadAverage.Now());
        var bare = samples[0];
        for (var p = 1; p < samples.Count; p++)
        {
            var name = p == 1 ? "game" : "other game";
            Report("launch to first frame", name, samples[p].Select(s => s.FirstFrameMs), bare.Select(s => s.FirstFrameMs));
            Report("processor time to the first frame", name, samples[p].Select(s => s.FirstFrameCpuMs), bare.Select(s => s.FirstFrameCpuMs));
            Report("launch to exit", name, samples[p].Select(s => s.ExitMs), bare.Select(s => s.ExitMs));
            Report("processor time to the exit", name, samples[p].Select(s => s.CpuMs), bare.Select(s => s.CpuMs));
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
        Console.WriteLine(FormattableString.Invariant($"{what}: {name} {g:0} ms, bare window {b:0} ms (medians): {g / b:0.00}x"));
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
