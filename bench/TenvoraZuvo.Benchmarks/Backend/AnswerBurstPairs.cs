using System.Diagnostics;
using System.Globalization;
using TenvoraZuvo.Benchmarks.Startup;

namespace TenvoraZuvo.Benchmarks.Backend;

/// <summary>
/// The show's first <c>answerSubmit</c> burst as a player's client meets it, side by side with the bare durable
/// endpoint as interleaved pairs of fresh processes: for each load (4,000 players at 64 callers, 16,000 at 256), each
/// pair starts a fresh back-end process with a show on air at its first question and its players joined
/// (<see cref="ColdAnswerEndpoint"/>, nothing called before) and a fresh process of the bare durable endpoint, the
/// order within a pair alternating; against each a fresh client process of this program (its own JIT, its own
/// connections, nothing sent before) loads the players' tokens, then sends every player's one answer with its own
/// token at the load's concurrency and counts the acknowledgements. The burst's time runs from the first send to the
/// last acknowledgement; the processes' start and the tokens' load are outside it. Then the server's store is read
/// back: a pair where an answer was refused or an acknowledged one is not stored is void, says so, and is left out.
/// Prints each pair, the medians of each side, the back end's share of the durable endpoint's rate and the pairs' own
/// shares, with the load before and after:
/// <c>dotnet run -c Release --project bench/TenvoraZuvo.Benchmarks -- --burst-pairs 5</c>; a third argument
/// <c>backend-intro</c> measures the back end after the time of a show's intro instead.
/// </summary>
public static class AnswerBurstPairs
{
    public const string Switch = "--burst-pairs";
    public const string ClientSwitch = "--burst-client";

    private static readonly (int Players, int Concurrency)[] _loads = [(4000, 64), (16000, 256)];
    private static readonly TimeSpan _ceiling = TimeSpan.FromMinutes(5);

    /// <summary>One side's burst: its time, the time to its first acknowledgement, the answers acknowledged and stored, and why it is void when it is.</summary>
    public readonly record struct Burst(double Ms, double FirstMs, int Acknowledged, long Stored, string? Void)
    {
        /// <summary>The processor time the server's process spent while its client ran, in ms.</summary>
        public double ServerCpuMs { get; init; }
    }

    public static int Run(string[] args)
    {
        int pairs = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 5;
        string backEnd = args.Length > 2 ? args[2] : ColdAnswerEndpoint.BackEnd;
        if (backEnd is not (ColdAnswerEndpoint.BackEnd or ColdAnswerEndpoint.BackEndAfterIntro))
            throw new ArgumentException("No back end " + backEnd + ": " + ColdAnswerEndpoint.BackEnd + " or " + ColdAnswerEndpoint.BackEndAfterIntro + ".");
        Console.WriteLine("before: " + LoadAverage.Now());
        var summary = new List<string>();
        foreach (var (players, concurrency) in _loads)
        {
            string load = FormattableString.Invariant($"{players}/{concurrency}");
            var ours = new List<double>();
            var durable = new List<double>();
            var shares = new List<double>();
            var oursCpu = new List<double>();
            var durableCpu = new List<double>();
            for (int i = 0; i < pairs; i++)
            {
                Burst o, d;
                if (i % 2 == 0)
                {
                    d = Measure(ColdAnswerEndpoint.Durable, players, concurrency);
                    o = Measure(backEnd, players, concurrency);
                }
                else
                {
                    o = Measure(backEnd, players, concurrency);
                    d = Measure(ColdAnswerEndpoint.Durable, players, concurrency);
                }
                string pair = FormattableString.Invariant($"{load}, pair {i + 1}");
                if ((o.Void ?? d.Void) is { } why)
                {
                    Console.WriteLine(pair + " void: " + why);
                    continue;
                }
                ours.Add(o.Ms);
                durable.Add(d.Ms);
                shares.Add(d.Ms / o.Ms);
                oursCpu.Add(o.ServerCpuMs);
                durableCpu.Add(d.ServerCpuMs);
                Console.WriteLine(pair + FormattableString.Invariant(
                    $": answerSubmit {o.Ms:0} ms (the first acknowledged after {o.FirstMs:0} ms), durable endpoint {d.Ms:0} ms ({d.FirstMs:0} ms), every answer acknowledged and stored: {d.Ms / o.Ms:0.00} of its rate; the servers' processor time {o.ServerCpuMs:0} / {d.ServerCpuMs:0} ms"));
            }
            if (shares.Count == 0)
            {
                summary.Add(load + ": every pair void.");
                continue;
            }
            double mo = StartupPairs.Median(ours), md = StartupPairs.Median(durable);
            summary.Add(load + FormattableString.Invariant(
                $": answerSubmit ({backEnd}) {mo:0} ms, durable endpoint {md:0} ms (medians of {shares.Count} pairs): {md / mo:0.00} of its rate; the pairs' own {string.Join(" / ", shares.Select(s => s.ToString("0.00", CultureInfo.InvariantCulture)))}, median {StartupPairs.Median(shares):0.00}; the servers' processor time {StartupPairs.Median(oursCpu):0} / {StartupPairs.Median(durableCpu):0} ms")
                + (shares.Count < pairs ? FormattableString.Invariant($"; {pairs - shares.Count} void") : ""));
        }
        Console.WriteLine("after: " + LoadAverage.Now());
        foreach (var line in summary) Console.WriteLine(line);
        return 0;
    }

    /// <summary>A fresh server of <paramref name="kind"/>, a fresh client process's burst against it, then its store read back.</summary>
    private static Burst Measure(string kind, int players, int concurrency)
    {
        var endpoint = ColdAnswerEndpoint.Start(kind, players);
        string line;
        long stored;
        TimeSpan cpu = endpoint.ProcessorTime;
        try
        {
            using var client = ChildProcess.Start(ClientSwitch, kind, endpoint.Url.ToString(), endpoint.QuizId,
                players.ToString(CultureInfo.InvariantCulture), concurrency.ToString(CultureInfo.InvariantCulture), endpoint.TokensFile ?? "-");
            try
            {
                line = ChildProcess.ReadLine(client, _ceiling);
                if (!client.WaitForExit(_ceiling)) client.Kill();
                cpu = endpoint.ProcessorTime - cpu;
            }
            catch (Exception e) when (e is TimeoutException or InvalidOperationException)
            {
                line = "nothing: " + e.Message;
                if (!client.HasExited) client.Kill();
            }
        }
        finally
        {
            // Read back whatever the client said; the server's process and folder are gone after it.
            stored = endpoint.StopAndCount();
        }
        return Judge(line, players, stored) with { ServerCpuMs = cpu.TotalMilliseconds };
    }

    /// <summary>The burst a client's line gives, void unless every one of <paramref name="players"/> was acknowledged and stored.</summary>
    public static Burst Judge(string clientLine, int players, long stored)
    {
        if (clientLine.Split(' ', 5) is not ["burst", var ms, var firstMs, var acknowledgedText, .. var rest]
            || !double.TryParse(ms, NumberStyles.Float, CultureInfo.InvariantCulture, out double time)
            || !double.TryParse(firstMs, NumberStyles.Float, CultureInfo.InvariantCulture, out double first)
            || !int.TryParse(acknowledgedText, NumberStyles.None, CultureInfo.InvariantCulture, out int acknowledged))
            return new Burst(0, 0, 0, stored, "the client said \"" + clientLine + "\"; " + stored + " stored");
        string? refused = rest is [var firstRefusal] ? firstRefusal : null;
        string? why = acknowledged != players ? acknowledged + " of " + players + " acknowledged" + (refused is null ? "" : " (" + refused + ")")
            : stored != acknowledged ? acknowledged + " acknowledged but " + stored + " stored"
            : null;
        return new Burst(time, first, acknowledged, stored, why is null ? null : why + "; " + stored + " stored");
    }

    /// <summary>
    /// The client's process: loads the tokens, sends the burst and writes "burst ms firstMs acknowledged" (the burst's
    /// time, the time to its first acknowledgement, the calls acknowledged) and, when a call was refused, the first refusal.
    /// </summary>
    public static int RunClient(string[] args)
    {
        if (args is not [_, var kind, var url, var quizId, var playersText, var concurrencyText, var tokensFile])
            throw new ArgumentException("Expected: " + ClientSwitch + " kind url quizId players concurrency tokensFile.");
        int players = int.Parse(playersText, CultureInfo.InvariantCulture);
        int concurrency = int.Parse(concurrencyText, CultureInfo.InvariantCulture);
        bool durable = kind == ColdAnswerEndpoint.Durable;
        string[] tokens = durable ? Enumerable.Repeat(ColdAnswerEndpoint.UnreadToken, players).ToArray() : File.ReadAllLines(tokensFile);
        if (tokens.Length != players) throw new InvalidOperationException(tokens.Length + " tokens for " + players + " players.");
        string[] bodies = durable ? ColdAnswerEndpoint.DurableBodies(quizId, players) : Enumerable.Repeat(AnswerSubmitBurst.SubmitBody(quizId), players).ToArray();
        var route = new Uri(url);
        using var http = AnswerBurstClient.Create();
        int acknowledged = 0;
        long firstAcknowledged = 0;
        string? refused = null;
        long started = Stopwatch.GetTimestamp();
        AnswerBurstClient.RunAsync(players, concurrency, async i =>
        {
            try
            {
                await AnswerBurstClient.SendAsync(http, route, tokens[i], bodies[i]);
                if (Interlocked.Increment(ref acknowledged) == 1) Volatile.Write(ref firstAcknowledged, Stopwatch.GetTimestamp());
            }
            catch (Exception e) when (e is InvalidOperationException or HttpRequestException or TaskCanceledException)
            {
                Interlocked.CompareExchange(ref refused, e.Message.ReplaceLineEndings(" "), null);
            }
        }).GetAwaiter().GetResult();
        double ms = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        double firstMs = firstAcknowledged == 0 ? 0 : Stopwatch.GetElapsedTime(started, firstAcknowledged).TotalMilliseconds;
        Console.WriteLine(FormattableString.Invariant($"burst {ms:R} {firstMs:R} {acknowledged}") + (refused is null ? "" : " " + refused));
        return 0;
    }
}
