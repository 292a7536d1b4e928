using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using TenvoraZuvo.Benchmarks.Startup;
using TenvoraZuvo.Wire;
using TenvoraZuvo.Wire.Functions;

namespace TenvoraZuvo.Benchmarks.Backend;

/// <summary>
/// What setting up one player costs the back end as the players grow: a fresh back end in a process of its own
/// (<see cref="SetupCostServer"/>), the coming show opened for joining, then players set up over loopback in blocks of
/// <see cref="Block"/>, each player created (<c>POST /dev/testUser</c>), signed in (<c>/auth/signInWithCustomToken</c>)
/// and joined (<c>quizSubscribe</c>), a fixed number of calls in flight. Each stage of a block runs for the whole block
/// before the next starts, so the server process's processor time (utime + stime of /proc/pid/stat) before and
/// after it is that stage's alone. Prints for every block the processor time a player of each stage and in all, the
/// block's wall time and the bytes the server read and wrote a player; after the blocks that end at 1,000, 2,000,
/// 10,000, 30,000, 50,000, 100,000 and every 10,000, what the server then holds (its collections, heap, database pages
/// and files, table rows); last, the cost with the last players against the cost with 1,000 joined, each stage's
/// median over <see cref="Spread"/> blocks (those from 1,000 joined, since the first block's holds the routes' first
/// compilation, and the last ones), so one block a busy machine slows moves neither, and the same against the blocks
/// from 10,000 joined, well past the code's recompilation by its first calls:
/// <c>dotnet run -c Release --project bench/TenvoraZuvo.Benchmarks -- --setup-cost 100000 [concurrency, 32]</c>.
/// </summary>
public static class SetupCost
{
    public const string Switch = "--setup-cost";
    public const int Block = 1000;
    public const int Spread = 3;

    private static readonly TimeSpan _ceiling = TimeSpan.FromMinutes(2);
    private static readonly int[] _marks = [1_000, 2_000, 10_000, 30_000, 50_000, 100_000];
    private static readonly double _tick = 1000.0 / 100;

    /// <summary>The server's processor time a player of one block, in ms, by stage.</summary>
    private readonly record struct BlockCost(double Create, double SignIn, double Join, double Wall, double ReadKiB = 0, double WrittenKiB = 0)
    {
        public double Total => Create + SignIn + Join;
    }

    public static int Run(string[] args)
    {
        int players = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 100_000;
        int concurrency = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 32;
        if (players < (Spread + 1) * Block || players % Block != 0 || concurrency is < 1 or > 512)
            throw new ArgumentException("Expected: " + Switch + " players (a multiple of " + Block + ", at least " + (Spread + 1) * Block + ") [concurrency, 1 to 512].");
        return RunAsync(players, concurrency).GetAwaiter().GetResult();
    }

    private static async Task<int> RunAsync(int players, int concurrency)
    {
        string root = BenchBackend.NewRoot("setup");
        Directory.CreateDirectory(root);
        using var process = ChildProcess.Start(SetupCostServer.Switch, root);
        try
        {
            string[] ready = ChildProcess.ReadLine(process, _ceiling).Split(' ');
            if (ready is not ["ready", var url, var devKey]) throw new InvalidOperationException("The back end's process said \"" + string.Join(' ', ready) + "\".");
            using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 512, PooledConnectionLifetime = TimeSpan.FromMinutes(30) })
            {
                BaseAddress = new Uri(url),
                Timeout = TimeSpan.FromSeconds(120),
            };
            http.DefaultRequestHeaders.Add(WireRoutes.DevKeyHeader, devKey);
            await OpenJoiningAsync(http);
            Console.WriteLine(FormattableString.Invariant($"before: {LoadAverage.Now()}; {players} players in blocks of {Block}, {concurrency} calls in flight; server pid {process.Id}"));
            var run = Stopwatch.StartNew();
            var blocks = new List<BlockCost>();
            for (int done = 0; done < players; done += Block)
            {
                var cost = await SetUpBlockAsync(http, process.Id, concurrency);
                int end = done + Block;
                blocks.Add(cost);
                Console.WriteLine(FormattableString.Invariant(
                    $"{end,7} joined: {cost.Total:0.00} ms a player (create {cost.Create:0.00}, sign in {cost.SignIn:0.00}, join {cost.Join:0.00}); block {cost.Wall:0.0} s; read {cost.ReadKiB:0.0} KiB, written {cost.WrittenKiB:0.0} KiB a player"));
                if (end % 10_000 == 0 || Array.IndexOf(_marks, end) >= 0) Console.WriteLine("        server: " + Ask(process, "stats"));
            }
            Console.WriteLine(FormattableString.Invariant($"after: {LoadAverage.Now()}; {run.Elapsed.TotalSeconds:0} s in all"));
            var baseline = MedianOf(blocks.Skip(1).Take(Spread).ToList());
            var last = MedianOf(blocks.TakeLast(Spread).ToList());
            Console.WriteLine(FormattableString.Invariant(
                $"set-up cost from {players - Spread * Block} to {players} joined: {last.Total:0.00} ms a player, from {Block} to {(Spread + 1) * Block}: {baseline.Total:0.00} ms (medians of {Spread} blocks): {last.Total / baseline.Total:0.00} times (create {last.Create / baseline.Create:0.00}, sign in {last.SignIn / baseline.SignIn:0.00}, join {last.Join / baseline.Join:0.00})"));
            // The first blocks still run partly compiled code; the blocks from 10,000 joined are past that.
            if (blocks.Count >= 10 + 2 * Spread)
            {
                var steady = MedianOf(blocks.Skip(10).Take(Spread).ToList());
                Console.WriteLine(FormattableString.Invariant(
                    $"against the blocks from 10000 to {10_000 + Spread * Block} joined: {steady.Total:0.00} ms: {last.Total / steady.Total:0.00} times (create {last.Create / steady.Create:0.00}, sign in {last.SignIn / steady.SignIn:0.00}, join {last.Join / steady.Join:0.00})"));
            }
            return 0;
        }
        finally
        {
            process.StandardInput.Close();
            if (!process.WaitForExit(_ceiling)) process.Kill();
            Directory.Delete(root, recursive: true);
        }
    }

    // Each stage's median over the blocks; their total is the sum of those.
    private static BlockCost MedianOf(List<BlockCost> blocks) => new(
        StartupPairs.Median(blocks.Select(b => b.Create)),
        StartupPairs.Median(blocks.Select(b => b.SignIn)),
        StartupPairs.Median(blocks.Select(b => b.Join)),
        StartupPairs.Median(blocks.Select(b => b.Wall)));

    // The runner schedules the first show at its start; joining it opens once the show's start is set.
    private static async Task OpenJoiningAsync(HttpClient http)
    {
        var until = Stopwatch.StartNew();
        while (true)
        {
            using var content = new StringContent("{\"" + ShowDevCalls.InSeconds + "\":3600}", Encoding.UTF8, "application/json");
            using var response = await http.PostAsync(WireRoutes.Dev.TrimStart('/') + ShowDevCalls.StartShow, content);
            if (response.StatusCode == HttpStatusCode.OK) return;
            if (until.Elapsed > _ceiling) throw new InvalidOperationException("The show did not open for joining: " + (int)response.StatusCode + ".");
            await Task.Delay(200);
        }
    }

    private static async Task<BlockCost> SetUpBlockAsync(HttpClient http, int serverPid, int concurrency)
    {
        var customTokens = new string[Block];
        var idTokens = new string[Block];
        var wall = Stopwatch.StartNew();
        var (readBefore, writtenBefore) = Transferred(serverPid);
        double create = await StageAsync(serverPid, concurrency, async i => customTokens[i] = await CreateAsync(http));
        double signIn = await StageAsync(serverPid, concurrency, async i => idTokens[i] = await SignInAsync(http, customTokens[i]));
        double join = await StageAsync(serverPid, concurrency, i => JoinAsync(http, idTokens[i]));
        var (readAfter, writtenAfter) = Transferred(serverPid);
        return new BlockCost(create, signIn, join, wall.Elapsed.TotalSeconds, (readAfter - readBefore) / 1024.0 / Block, (writtenAfter - writtenBefore) / 1024.0 / Block);
    }

    // One stage for the whole block; answers the server's processor time a player in ms.
    private static async Task<double> StageAsync(int serverPid, int concurrency, Func<int, Task> call)
    {
        long before = ProcessorTicks(serverPid);
        await AnswerBurstClient.RunAsync(Block, concurrency, call);
        return (ProcessorTicks(serverPid) - before) * _tick / Block;
    }

    private static async Task<string> CreateAsync(HttpClient http)
    {
        using var content = new ByteArrayContent([]);
        using var response = await http.PostAsync(WireRoutes.DevTestUser.TrimStart('/'), content);
        using var reply = await ReadAsync(response, "testUser");
        return reply.RootElement.GetProperty("customToken").GetString()!;
    }

    private static async Task<string> SignInAsync(HttpClient http, string customToken)
    {
        using var content = new StringContent(JsonSerializer.Serialize(new CustomTokenSignInRequest(customToken), AuthWire.JsonOptions), Encoding.UTF8, "application/json");
        using var response = await http.PostAsync(WireRoutes.SignInWithCustomToken.TrimStart('/'), content);
        using var reply = await ReadAsync(response, "sign-in");
        return reply.RootElement.GetProperty("idToken").GetString()!;
    }

    private static async Task JoinAsync(HttpClient http, string idToken)
    {
        var body = CallableEnvelope.WriteRequest(new QuizCalls.SubscribeRequest(false, null, 1, "bench-setup-device").ToWire());
        using var request = new HttpRequestMessage(HttpMethod.Post, WireRoutes.Callable.TrimStart('/') + "/" + QuizCalls.Subscribe)
        {
            Content = new ByteArrayContent(body) { Headers = { ContentType = new MediaTypeHeaderValue("application/json") } },
        };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", idToken);
        using var response = await http.SendAsync(request);
        (await ReadAsync(response, QuizCalls.Subscribe)).Dispose();
    }

    private static async Task<JsonDocument> ReadAsync(HttpResponseMessage response, string what)
    {
        var bytes = await response.Content.ReadAsByteArrayAsync();
        if (response.StatusCode != HttpStatusCode.OK)
            throw new InvalidOperationException(what + " answered " + (int)response.StatusCode + ": " + Encoding.UTF8.GetString(bytes));
        return JsonDocument.Parse(bytes);
    }

    private static string Ask(Process process, string line)
    {
        process.StandardInput.WriteLine(line);
        process.StandardInput.Flush();
        string reply = ChildProcess.ReadLine(process, _ceiling);
        return reply.StartsWith(line + " ", StringComparison.Ordinal) ? reply[(line.Length + 1)..] : throw new InvalidOperationException("The back end said \"" + reply + "\".");
    }

    // The bytes the process read and wrote through system calls (rchar, wchar of /proc/pid/io): files and sockets alike;
    // the sockets carry the same requests and replies for every player, so a growth is the files'.
    private static (long Read, long Written) Transferred(int pid)
    {
        long read = 0, written = 0;
        foreach (string line in File.ReadLines("/proc/" + pid.ToString(CultureInfo.InvariantCulture) + "/io"))
        {
            if (line.StartsWith("rchar: ", StringComparison.Ordinal)) read = long.Parse(line.AsSpan(7), CultureInfo.InvariantCulture);
            else if (line.StartsWith("wchar: ", StringComparison.Ordinal)) written = long.Parse(line.AsSpan(7), CultureInfo.InvariantCulture);
        }
        return (read, written);
    }

    // utime + stime of the process, in clock ticks (the kernel's USER_HZ, 100 a second).
    private static long ProcessorTicks(int pid)
    {
        string stat = File.ReadAllText("/proc/" + pid.ToString(CultureInfo.InvariantCulture) + "/stat");
        // The command name in parentheses may hold spaces; the fields count from after its closing one.
        string[] fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
    }
}
