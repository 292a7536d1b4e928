/*
 * Runs the HTTP client and the download request through the same table of faults, using a handler
 * that answers or throws by itself, so nothing goes over the network. The client's completion may
 * arrive on any thread and is awaited. The download posts its ending to the main-thread queue, so
 * that test has to step the host until the request is done. Both tests also include a plain
 * success, which shows that the fault causes the difference.
 */
using System.Net;
using TenvoraZuvo.Platform.Net;
using TenvoraZuvo.Platform.Render;

namespace TenvoraZuvo.Tests.Services;

/// <summary>
/// A request whose send or read throws an exception of any type, or whose time-out the clock cannot hold, still ends:
/// the HTTP client calls its completion once with the failure, and a download ends on the main thread as a
/// connection error.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class EveryRequestEndsTests : IDisposable
{
    /// <summary>
    /// Needs to be a valid address but is not contacted, since FaultyHandler answers in place of a
    /// connection.
    /// </summary>
    private const string Url = "http://127.0.0.1:9/picture.png";

    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>Fails the way the case names: the send throws, or the body's stream throws while it is read.</summary>
    private sealed class FaultyHandler(string fault) : HttpMessageHandler
    {
        /// <summary>
        /// "send throws" throws out of the call itself and does not return a failed task, so the
        /// sender must also cope with an exception raised before it has anything to await. Unlisted
        /// names such as "answers" give status 200 with three bytes.
        /// </summary>
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken) =>
            fault switch
            {
                "send throws" => throw new NotSupportedException("the handler refuses"),
                "read throws" => Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK) { Content = new StreamContent(new ThrowingStream()) }),
                _ => Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK) { Content = new ByteArrayContent([1, 2, 3]) }),
            };
    }

    /// <summary>
    /// Both asynchronous overloads throw, so it does not matter which one the reader uses. The
    /// underlying stream is empty; a read that missed the overrides would look like an empty body
    /// and not like a failure.
    /// </summary>
    private sealed class ThrowingStream : MemoryStream
    {
        public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
            throw new FormatException("the body is garbled");

        public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default) =>
            throw new FormatException("the body is garbled");
    }

    // An hour fits every deadline; sixty days is more than a cancellation timer can count.
    public static TheoryData<string, double, Type?> Faults => new()
    {
        { "answers", 1, null },
        { "send throws", 1, typeof(NotSupportedException) },
        { "read throws", 1, typeof(FormatException) },
        { "answers", 24 * 60, typeof(ArgumentOutOfRangeException) },
    };

    /// <summary>
    /// The time-out of 24 * 60 hours is sixty days or 5,184,000,000 milliseconds, more than an
    /// unsigned 32-bit number holds (4,294,967,295). That case fails although its handler would
    /// answer.
    /// </summary>
    [Theory]
    [MemberData(nameof(Faults))]
    public async Task AnHttpRequestCallsItsCompletionOnceWhateverFails(string fault, double timeoutHours, Type? error)
    {
        using var client = new HttpRequestClient(new FaultyHandler(fault));
        var calls = 0;
        // Without this option the rest of the test could run inside TrySetResult, within the
        // client's own completion call.
        var ended = new TaskCompletionSource<HttpCompletion>(TaskCreationOptions.RunContinuationsAsynchronously);
        client.Send(HttpRequestClient.Build("GET", Url, "text/plain", null, null, null), TimeSpan.FromHours(timeoutHours), outcome =>
        {
            // Counted before the task is completed, so the awaiting test sees at least 1.
            // TrySetResult does not throw on a second call, which leaves a repeat to show up in
            // the count.
            Interlocked.Increment(ref calls);
            ended.TrySetResult(outcome);
        });

        // Turns a completion that does not come into a time-out failure instead of a test run that
        // hangs.
        var completion = await ended.Task.WaitAsync(TimeSpan.FromSeconds(60));
        // Compares the exact type, so the exception must arrive unwrapped; on success both sides
        // are null.
        Assert.Equal(error, completion.Error?.GetType());
        // A body that fails while it is read reports 0, although the response itself had come with
        // status 200.
        Assert.Equal(error == null ? 200 : 0, completion.Status);
        Assert.Equal(1, Volatile.Read(ref calls));
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public void ADownloadEndsOnTheMainThreadWhateverFails(string fault, double timeoutHours, Type? error)
    {
        // The test is synchronous, so it stays on the thread that steps the host; an await could
        // resume it elsewhere.
        var mainThread = Environment.CurrentManagedThreadId;
        var postedFrom = new List<int>();
        using var request = new DownloadRequest(Url, "image/*", DownloadRequest.DefaultMaxBytes, TimeSpan.FromHours(timeoutHours),
            action => Platform.Engine.MainThread.Post(() =>
            {
                // Despite the list's name, this notes the thread on which the posted action runs,
                // not the one that posted it.
                postedFrom.Add(Environment.CurrentManagedThreadId);
                action();
            }),
            new HttpClient(new FaultyHandler(fault)));

        request.Send();
        var deadline = DateTime.UtcNow.AddSeconds(60);
        // The posted ending runs when the host steps, so waiting without stepping would not
        // finish. The deadline keeps a lost ending from looping for good.
        while (!request.IsDone && DateTime.UtcNow < deadline)
        {
            _host.Step();
            Thread.Sleep(1);
        }

        Assert.True(request.IsDone, "The download never ended.");
        // A list with one entry proves two things: the ending was posted once, and it ran on the
        // main thread.
        Assert.Equal([mainThread], postedFrom);
        Assert.Equal(error == null ? DownloadResult.Success : DownloadResult.ConnectionError, request.Result);
        // Data is present exactly when the download succeeded, so a body that breaks off leaves no
        // partial bytes behind.
        Assert.Equal(error == null, request.Data != null);
        if (error != null) Assert.NotEqual("", request.Error);
    }
}
