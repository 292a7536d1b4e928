using System.Net.Sockets;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Connections.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.Logging.Abstractions;
using TenvoraZuvo.LocalBackend.Hosting;

namespace TenvoraZuvo.Tests.Backend;

/// <summary>
/// A request being answered keeps its connection's place in a full budget whatever its route read of the body, from
/// the moment its answer begins until the answer is out; a request still waiting for its body gives its place away.
/// Each case holds one place of a budget of one and asks for a second.
/// </summary>
public sealed class ServedRequestPlaceTests
{
    private static readonly TimeSpan _ceiling = TimeSpan.FromSeconds(60);

    public enum Route
    {
        // Answers without reading any of the body it was sent.
        AnswersUnread,

        // Reads the first bytes of the body, then answers.
        ReadsPartThenAnswers,

        // Returns without having begun its answer: the server writes all of it afterwards.
        ReturnsUnstarted,
    }

    [Theory]
    [InlineData(Route.AnswersUnread)]
    [InlineData(Route.ReadsPartThenAnswers)]
    [InlineData(Route.ReturnsUnstarted)]
    public async Task ARequestBeingAnsweredIsNotClosedForANewcomerUntilItsAnswerIsOut(Route route)
    {
        var (idle, served, response) = Held();
        var answering = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var release = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);

        var request = idle.TrackRequestAsync(served, async context =>
        {
            if (route == Route.ReadsPartThenAnswers)
                Assert.Equal(10, await context.Request.Body.ReadAsync(new byte[10]));
            if (route == Route.ReturnsUnstarted) return;
            await response.StartAsync();
            answering.SetResult();
            await release.Task;
        });
        if (route == Route.ReturnsUnstarted) await request.WaitAsync(_ceiling);
        else await answering.Task.WaitAsync(_ceiling);

        using (var newcomer = Unconnected())
            Assert.Null(idle.TryReserve(newcomer));
        Assert.Equal(0, idle.Evicted);

        release.SetResult();
        await request.WaitAsync(_ceiling);
        // The route is done but the answer's end is still to be written out: the place is still held.
        using (var newcomer = Unconnected())
            Assert.Null(idle.TryReserve(newcomer));

        await response.CompleteAsync();
        // Out: the connection is idle and gives way.
        using (var newcomer = Unconnected())
            Assert.NotNull(idle.TryReserve(newcomer));
        Assert.Equal(1, idle.Evicted);
        Assert.Equal(2, idle.Refused);
    }

    [Fact]
    public async Task ARequestWaitingForItsBodyGivesItsPlaceToANewcomer()
    {
        var (idle, served, _) = Held();
        var reading = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var release = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var request = idle.TrackRequestAsync(served, async context =>
        {
            Assert.Equal(10, await context.Request.Body.ReadAsync(new byte[10]));
            reading.SetResult();
            await release.Task;
        });
        await reading.Task.WaitAsync(_ceiling);

        using var newcomer = Unconnected();
        Assert.NotNull(idle.TryReserve(newcomer));
        Assert.Equal(1, idle.Evicted);
        Assert.Equal(0, idle.Refused);
        Assert.False(request.IsCompleted);
        release.SetResult();
        await request.WaitAsync(_ceiling);
    }

    // A budget of one held by a connection whose POST announces 100 bytes of body, of which the route can read the
    // first 20; its answer begins and ends when the test says.
    private static (IdleConnections Idle, HttpContext Context, RecordedResponse Response) Held()
    {
        var idle = new IdleConnections(1, NullLogger.Instance);
        var place = idle.TryReserve(Unconnected())!;
        var connection = new DefaultConnectionContext();
        IdleConnections.Attach(place, connection);
        var response = new RecordedResponse();
        var context = new DefaultHttpContext();
        context.Features.Set<IConnectionItemsFeature>(connection);
        context.Features.Set<IHttpResponseFeature>(response);
        context.Request.Method = "POST";
        context.Request.ContentLength = 100;
        context.Request.Body = new MemoryStream(new byte[20]);
        return (idle, context, response);
    }

    private static Socket Unconnected() => new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);

    // The server's side of a response: its callbacks run when the test begins or ends the answer.
    private sealed class RecordedResponse : HttpResponseFeature
    {
        private readonly List<(Func<object, Task> Callback, object State)> _starting = [];
        private readonly List<(Func<object, Task> Callback, object State)> _completed = [];

        public override void OnStarting(Func<object, Task> callback, object state) => _starting.Add((callback, state));

        public override void OnCompleted(Func<object, Task> callback, object state) => _completed.Add((callback, state));

        public async Task StartAsync()
        {
            foreach (var (callback, state) in _starting) await callback(state);
        }

        public async Task CompleteAsync()
        {
            foreach (var (callback, state) in _completed) await callback(state);
        }
    }
}
