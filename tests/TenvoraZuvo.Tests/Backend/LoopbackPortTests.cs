/*
 * Drives LoopbackPort.Bind with callbacks that count their calls and throw on purpose, so the
 * retry rule is tested without occupying a real port. Taken builds the address-in-use faults for
 * both retry tests. The last test opens a real HttpListener and sends one request through it.
 */
using System.Net;
using System.Net.Sockets;
using TenvoraZuvo.Tests.Shared;

namespace TenvoraZuvo.Tests.Backend;

/// <summary>The tests' own servers bind a free loopback port, and pick again only when the port they got was taken.</summary>
public sealed class LoopbackPortTests
{
    public static TheoryData<string> TakenFaults => new() { "socket", "http listener", "wrapped" };

    /// <summary>
    /// The same socket error in three shapes, since a bind can report it directly or as an inner
    /// exception; a kind not named here falls to the wrapped one.
    /// </summary>
    private static Exception Taken(string kind) => kind switch
    {
        "socket" => new SocketException((int)SocketError.AddressAlreadyInUse),
        "http listener" => new HttpListenerException((int)SocketError.AddressAlreadyInUse, "Address already in use"),
        _ => new IOException("Failed to bind", new SocketException((int)SocketError.AddressAlreadyInUse)),
    };

    [Theory]
    [MemberData(nameof(TakenFaults))]
    public void ABindThatMeetsATakenPortPicksAnotherUntilOneBinds(string kind)
    {
        int tries = 0;
        // Calls 1 and 2 throw and call 3 returns its port, so tries ends at 3.
        int bound = LoopbackPort.Bind(port => ++tries < 3 ? throw Taken(kind) : port);
        Assert.Equal(3, tries);
        Assert.InRange(bound, 1, 65535);
    }

    [Fact]
    public void AnotherFaultEndsTheBindAtOnceAndTakenPortsEndItAfterTheAttempts()
    {
        int tries = 0;
        Assert.Throws<InvalidOperationException>(() => LoopbackPort.Bind<int>(_ => { tries++; throw new InvalidOperationException("not a port"); }));
        Assert.Equal(1, tries);
        tries = 0;
        // Assert.Throws matches the exact type, so the last fault must come out unwrapped.
        Assert.Throws<SocketException>(() => LoopbackPort.Bind<int>(_ => { tries++; throw Taken("socket"); }));
        Assert.Equal(LoopbackPort.Attempts, tries);
    }

    [Fact]
    public async Task AnHttpListenerStartsOnThePortItNamesAndAnswersThere()
    {
        var (listener, port) = LoopbackPort.StartHttpListener();
        try
        {
            // Runs beside the request below, which can't complete until this answers.
            var serving = Task.Run(async () =>
            {
                var context = await listener.GetContextAsync();
                context.Response.StatusCode = 204;
                context.Response.Close();
            });
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(120) };
            Assert.Equal(HttpStatusCode.NoContent, (await http.GetAsync("http://127.0.0.1:" + port + "/")).StatusCode);
            await serving.WaitAsync(TimeSpan.FromSeconds(120));
        }
        finally
        {
            listener.Close();
        }
    }
}
