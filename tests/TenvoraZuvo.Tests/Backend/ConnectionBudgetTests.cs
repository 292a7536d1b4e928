/*
 * Checks how the descriptor limit is split between HTTP and broker connections, how that limit is
 * read on Linux, and how the HTTP listener behaves when accepting fails. The split and the limit
 * are tested by direct calls, and one test starts a whole server to see that it uses the budgeted
 * transport. The accept tests build a listener through the Listener helper, which takes a scripted
 * accept and a wait that is only recorded. They can therefore compare exact back-off sequences
 * without spending the time, and without exhausting real descriptors.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;
using Microsoft.Extensions.Logging.Abstractions;
using TenvoraZuvo.LocalBackend.Hosting;

namespace TenvoraZuvo.Tests.Backend;

/// <summary>
/// The connection budget out of the descriptor limit, read from the process as the kernel reports it, and the HTTP
/// listener's accept, which waits after a failure (doubling to a ceiling) and goes on.
/// </summary>
public sealed class ConnectionBudgetTests
{
    /// <summary>
    /// Bounds real waiting, so a hang fails the test instead of blocking the run.
    /// </summary>
    private static readonly TimeSpan _ceiling = TimeSpan.FromSeconds(60);
    private static readonly int[] _doublingWaits = [10, 20, 40, 80];
    /// <summary>
    /// Two failures wait 10 and 20 ms, the success resets the wait, and the next failure waits 10
    /// ms again, not 40.
    /// </summary>
    private static readonly int[] _restartedWaits = [10, 20, 10];

    [Theory]
    [InlineData(1024)]
    [InlineData(4096)]
    [InlineData(8192)]
    [InlineData(65536)]
    [InlineData(1048576)]
    public void TheConnectionsLeaveAQuarterOfTheDescriptorsAndAtLeast256ForEverythingElse(long limit)
    {
        var budget = ConnectionBudget.ForDescriptorLimit(limit);

        // A limit of 1024 reserves 256, which is both the floor and a quarter, so the two shares
        // may total 768 at most and 767 at least. From there up the quarter decides: 4096 reserves
        // 1024 and leaves 3072.
        Assert.True(budget.Http + budget.Broker <= limit - Math.Max(256, limit / 4), budget.ToString());
        // Little is left over: the connections get what the reserve does not need.
        Assert.True(budget.Http + budget.Broker >= limit - Math.Max(256, limit / 4) - 1, budget.ToString());
        Assert.True(budget.Http > budget.Broker);
    }

    [Fact]
    public void ATinyLimitStillGivesEachServerAFewConnections()
    {
        // 64 is below the 256 reserve, so the subtraction would give -192. Both shares must then
        // fall back to the minimum.
        var budget = ConnectionBudget.ForDescriptorLimit(64);

        Assert.Equal(ConnectionBudget.MinimumShare, budget.Http);
        Assert.Equal(ConnectionBudget.MinimumShare, budget.Broker);
    }

    [SkippableFact]
    public void TheLimitReadIsTheProcesssSoftLimitOfOpenFilesWhichTheRuntimeRaisedToTheHardOne()
    {
        // Skipping works by throwing, which SkippableFact reports as skipped where a plain Fact
        // would fail.
        Skip.IfNot(OperatingSystem.IsLinux(), "the limit is read from the kernel on Linux only");
        // "Max open files            1048576              1048576              files"
        var line = File.ReadLines("/proc/self/limits").Single(l => l.StartsWith("Max open files", StringComparison.Ordinal));
        // The label contains spaces itself, so it is cut off before splitting. The columns left
        // are the soft limit, the hard limit and the unit.
        var columns = line["Max open files".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
        // "unlimited" and values too large for an int both become int.MaxValue, the cap the
        // results are compared under.
        static long Parsed(string text) => text == "unlimited" ? int.MaxValue : Math.Min(long.Parse(text, CultureInfo.InvariantCulture), int.MaxValue);

        // Current is compared with the soft limit here and with the hard one below, so the test
        // passes only where the two are equal after capping.
        Assert.Equal(Parsed(columns[0]), DescriptorLimit.Current());
        Assert.Equal((Parsed(columns[0]), Parsed(columns[1])), DescriptorLimit.Read());
        // What an operator sets with ulimit -Hn is what the budget is drawn from.
        Assert.Equal(Parsed(columns[1]), DescriptorLimit.Current());
    }

    [Fact]
    public async Task TheBudgetedTransportStandsInForKestrelsOwnOnThisRuntime()
    {
        string root = Path.Combine(Path.GetTempPath(), "tz-transport-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The inner block disposes the server before the finally deletes its data directory.
            await using (var server = await TenvoraZuvo.LocalBackend.LocalBackendServer.StartAsync(new TenvoraZuvo.LocalBackend.LocalBackendOptions
            {
                DataDirectory = root,
                Port = 0,
                ShowsEnabled = false,
                ConnectionBudget = new ConnectionBudget(8, 8),
            }))
            {
                // Kestrel's own transport has no budget and spins on a failing accept: the server binds with this one.
                Assert.IsType<BudgetedSocketTransport>(server.ServerServices!.GetService(typeof(Microsoft.AspNetCore.Connections.IConnectionListenerFactory)));
                // And its connections are answered.
                using var http = new HttpClient { Timeout = _ceiling };
                Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(new Uri(server.BaseUrl, TenvoraZuvo.Wire.WireRoutes.Health.TrimStart('/')))).StatusCode);
                // The client is still in scope and keeps its connection pooled after the reply, so
                // exactly one is open.
                Assert.Equal(1, server.HttpConnections!.Open);
            }
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public async Task AFailingAcceptIsTriedAgainAfterAWaitThatDoublesAndTheNextConnectionIsTaken()
    {
        using var server = new TcpListener(IPAddress.Loopback, 0);
        server.Start();
        using var client = new TcpClient();
        await client.ConnectAsync(IPAddress.Loopback, ((IPEndPoint)server.LocalEndpoint).Port);
        // A real connected socket, taken in advance, for the scripted accept to hand over once its
        // failures are used up.
        var accepted = await server.AcceptSocketAsync();

        var waits = new List<TimeSpan>();
        int accepts = 0;
        ValueTask<Socket> Accept(CancellationToken token)
        {
            // Four accepts fail as at the descriptor limit, then one succeeds.
            if (++accepts <= 4) return ValueTask.FromException<Socket>(new SocketException((int)SocketError.TooManyOpenSockets));
            return ValueTask.FromResult(accepted);
        }
        var idle = new IdleConnections(4, NullLogger.Instance);
        await using var listener = Listener(idle, waits, Accept);

        // One call to AcceptAsync covers all five attempts; the caller sees none of the four
        // failures.
        var connection = await listener.AcceptAsync().AsTask().WaitAsync(_ceiling);

        Assert.NotNull(connection);
        Assert.Equal(_doublingWaits.Select(ms => TimeSpan.FromMilliseconds(ms)), waits);
        Assert.Equal(5, accepts);
        Assert.Equal(1, idle.Open);
        await connection.DisposeAsync();
    }

    [Fact]
    public async Task AfterASuccessTheNextFailedAcceptWaitsTheFirstStepAgain()
    {
        using var server = new TcpListener(IPAddress.Loopback, 0);
        server.Start();
        int port = ((IPEndPoint)server.LocalEndpoint).Port;
        using var firstClient = new TcpClient();
        await firstClient.ConnectAsync(IPAddress.Loopback, port);
        var first = await server.AcceptSocketAsync();
        using var secondClient = new TcpClient();
        await secondClient.ConnectAsync(IPAddress.Loopback, port);
        var second = await server.AcceptSocketAsync();

        // Two failures, a success, one failure, a success.
        var script = new Queue<Socket?>([null, null, first, null, second]);
        ValueTask<Socket> Accept(CancellationToken token) => script.Dequeue() is { } socket
            ? ValueTask.FromResult(socket)
            : ValueTask.FromException<Socket>(new SocketException((int)SocketError.TooManyOpenSockets));
        var waits = new List<TimeSpan>();
        var idle = new IdleConnections(4, NullLogger.Instance);
        await using var listener = Listener(idle, waits, Accept);

        var one = await listener.AcceptAsync().AsTask().WaitAsync(_ceiling);
        var two = await listener.AcceptAsync().AsTask().WaitAsync(_ceiling);

        Assert.NotNull(one);
        Assert.NotNull(two);
        Assert.Equal(_restartedWaits.Select(ms => TimeSpan.FromMilliseconds(ms)), waits);
        // An empty queue shows that every scripted outcome was used. A sixth accept would have
        // thrown InvalidOperationException from Dequeue.
        Assert.Empty(script);
        await one.DisposeAsync();
        await two.DisposeAsync();
    }

    // The HTTP listener over a bound socket it never accepts from: its sockets come from the accept given, its waits
    // are written down instead of waited.
    private static BudgetedSocketListener Listener(IdleConnections idle, List<TimeSpan> waits, Func<CancellationToken, ValueTask<Socket>> accept)
    {
        // Bound to a free loopback port but never put into listening, since the accept delegate
        // replaces the socket's own.
        var bound = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        bound.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return new BudgetedSocketListener(bound, idle,
            new SocketConnections(new CountingPool(), new SocketTransportOptions(), NullLogger.Instance), NullLogger.Instance,
            (wait, token) =>
            {
                // The completed task lets the listener retry at once, while the list keeps the
                // length and order of the waits.
                waits.Add(wait);
                return Task.CompletedTask;
            }, accept);
    }
}
