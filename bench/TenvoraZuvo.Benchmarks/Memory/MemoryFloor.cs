using System.Diagnostics;
using System.Globalization;
using TenvoraZuvo.Benchmarks.Frame;
using TenvoraZuvo.Benchmarks.Startup;

namespace TenvoraZuvo.Benchmarks.Memory;

/// <summary>
/// Resident memory of the game beside two yardsticks in the same run: the bare window drawing the lobby's shapes and
/// texts, and that window with a bare back end in its process (<see cref="BareBackendWindow"/>), the floor the game's
/// in-process back end cannot go under. The game is the developers' program signed in as a development user with its
/// own back end in its process, which holds shows of 200 bots one after another (a tenth of their nominal length,
/// five seconds apart), and joins each: its lobby before the first show, each show's peak, what stays 4 s after each
/// show and a minute after the last, its font cache filled by an uncounted launch before. Each figure is the process's resident set (VmRSS) read every quarter second.
/// Needs a display (run under xvfb-run) and the developers' game built in Release
/// (<c>dotnet build -c Release src/App.Dev</c>):
/// <c>dotnet run -c Release --project bench/TenvoraZuvo.Benchmarks -- --memory [shows] [other game.dll]</c>; another
/// build of the developers' game given runs after this one's in the same session, measured the same way.
/// </summary>
public static class MemoryFloor
{
    public const string Switch = "--memory";

    // The lobby's draws (the frame benchmark counts them from the game's last frame).
    private const string Shapes = "25";
    private const string Texts = "17";
    private const int YardstickFrames = 1200;
    private const int FirstShowSeconds = 50;

    private sealed record Reading(double Seconds, double Mib);

    public static int Run(string[] args)
    {
        var shows = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 5;
        var games = new List<string> { WindowedProgram.Locate("src/App.Dev", "TenvoraZuvo.Dev.dll") };
        if (args.Length > 2) games.Add(Path.GetFullPath(args[2]));
        var bench = typeof(MemoryFloor).Assembly.Location;
        Console.WriteLine("before: " + LoadAverage.Now());
        var bare = Peak(Watch(bench, [BareFrames.Switch, YardstickFrames.ToString(CultureInfo.InvariantCulture), Shapes, Texts], null, _ => false));
        Console.WriteLine(FormattableString.Invariant($"bare window: {bare:0} MiB"));
        var floor = Peak(Watch(bench, [BareBackendWindow.Switch, YardstickFrames.ToString(CultureInfo.InvariantCulture), Shapes, Texts], null, _ => false));
        Console.WriteLine(FormattableString.Invariant($"bare window with a bare back end: {floor:0} MiB"));
        foreach (var game in games)
        {
            Console.WriteLine("between: " + LoadAverage.Now());
            Console.WriteLine("game: " + game);
            RunGame(game, shows, bare, floor);
        }
        return 0;
    }

    private static void RunGame(string game, int shows, double bare, double floor)
    {
        var root = Path.Combine(Path.GetTempPath(), "tz-memory-" + Guid.NewGuid().ToString("N"));
        // One launch of one frame first, uncounted: it fills the game's font cache, as a player's earlier launch would.
        var cache = Path.Combine(root, "cache");
        Watch(game, ["--frames", "1", "--data-dir", Path.Combine(root, "warm"), "--cache-dir", cache], null, _ => false);
        var data = Path.Combine(root, "game");
        Directory.CreateDirectory(Path.Combine(data, "backend"));
        File.WriteAllText(Path.Combine(data, "backend", "settings.json"),
            """{"show":{"firstShowDelaySeconds":""" + FirstShowSeconds.ToString(CultureInfo.InvariantCulture)
            + ""","intervalSeconds":5,"timeScale":0.1,"bots":200}}""");
        var states = new List<(double Seconds, string State)>();
        double? quitAt = null;
        var readings = Watch(game, ["--data-dir", data, "--cache-dir", cache, "--dev-user", "memory", "--join-show"], (line, seconds) =>
        {
            var at = line.IndexOf("ChangeQuizState [", StringComparison.Ordinal);
            if (at < 0) return;
            var state = line[(at + 17)..].TrimEnd(']', ' ');
            lock (states)
            {
                states.Add((seconds, state));
                if (state == "INTRO" && states.Count(s => s.State == "INTRO") > shows) quitAt ??= seconds;
            }
        }, now =>
        {
            lock (states)
            {
                var intros = states.Where(s => s.State == "INTRO").ToList();
                var lastEnd = intros.Count >= shows ? ShowEnd(states, intros[shows - 1].Seconds) : null;
                return lastEnd is { } end && now > end + 60;
            }
        });
        Console.WriteLine("after: " + LoadAverage.Now());
        try { Directory.Delete(root, recursive: true); }
        catch (IOException) { }

        var starts = states.Where(s => s.State == "INTRO").Select(s => s.Seconds).ToList();
        if (starts.Count == 0) throw new InvalidOperationException("The game saw no show start.");
        var lobby = readings.Where(r => r.Seconds > starts[0] - 10 && r.Seconds < starts[0]).Max(r => r.Mib);
        Console.WriteLine(FormattableString.Invariant($"game, lobby: {lobby:0} MiB: {lobby / bare:0.00}x the bare window, {lobby / floor:0.00}x the floor, {lobby - floor:0} MiB over it"));
        double? first = null;
        for (var i = 0; i < Math.Min(shows, starts.Count); i++)
        {
            var end = ShowEnd(states, starts[i]) ?? readings[^1].Seconds;
            var peak = readings.Where(r => r.Seconds >= starts[i] && r.Seconds <= end + 3).Max(r => r.Mib);
            var after = readings.Where(r => r.Seconds >= end + 3 && r.Seconds <= end + 5).Select(r => r.Mib).DefaultIfEmpty(double.NaN).Average();
            first ??= after;
            Console.WriteLine(FormattableString.Invariant(
                $"game, show {i + 1}: peak {peak:0} MiB ({peak / bare:0.00}x the bare window, {peak / floor:0.00}x the floor), after it {after:0} MiB ({after - first:+0;-0;0} MiB against after the first)"));
        }
        Console.WriteLine(FormattableString.Invariant($"game, a minute after the last show: {readings[^1].Mib:0} MiB"));
    }

    // The show that began at start ends when the game next sees it ended or the next one scheduled.
    private static double? ShowEnd(List<(double Seconds, string State)> states, double start) =>
        states.Where(s => s.Seconds > start && s.State is "ENDED" or "SCHEDULED" or "UNKNOWN").Select(s => (double?)s.Seconds).FirstOrDefault();

    private static double Peak(List<Reading> readings) => readings.Max(r => r.Mib);

    // Runs the program, reading its resident set every quarter second until it exits or enough says so (then it is ended).
    private static List<Reading> Watch(string assembly, string[] args, Action<string, double>? onLine, Func<double, bool> enough)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(assembly);
        foreach (var a in args) start.ArgumentList.Add(a);
        // This program's own bare yardsticks run as the game does.
        if (GameRuntimeSettings.IsYardstick(assembly)) GameRuntimeSettings.Apply(start);
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(start) ?? throw new InvalidOperationException("dotnet did not start");
        process.OutputDataReceived += (_, e) => { if (e.Data != null) onLine?.Invoke(e.Data, clock.Elapsed.TotalSeconds); };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var readings = new List<Reading>();
        while (!process.HasExited)
        {
            if (Resident(process.Id) is { } mib) readings.Add(new Reading(clock.Elapsed.TotalSeconds, mib));
            if (enough(clock.Elapsed.TotalSeconds) || clock.Elapsed > TimeSpan.FromMinutes(15))
            {
                process.Kill(entireProcessTree: true);
                break;
            }
            Thread.Sleep(250);
        }
        process.WaitForExit();
        if (readings.Count == 0) throw new InvalidOperationException(assembly + " ended before its memory was read");
        return readings;
    }

    private static double? Resident(int pid)
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/" + pid.ToString(CultureInfo.InvariantCulture) + "/status"))
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                    return double.Parse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) / 1024;
        }
        catch (IOException) { }
        return null;
    }
}
