using System.Net.Http.Headers;
using TenvoraZuvo.LocalBackend.Auth;
using TenvoraZuvo.LocalBackend.Kernel;
using TenvoraZuvo.Wire;
using TenvoraZuvo.Wire.Functions;

namespace TenvoraZuvo.LocalBackend.Callables;

/// <summary>
/// Calls this back end's own callable route over loopback, once per process, while a show's intro plays: the code
/// every answer of the first question runs through (the server's request handling, the token check, the envelope,
/// the answer functions' reading and checks, the reply) is then compiled before that burst rather than during it.
/// It touches no data: its caller is a user id of its own, new each time, that no user has, it answers for a show id
/// no show has (so each answer is refused after reading the caller's record, which does not exist), and
/// <c>serverTime</c> only reads the clock. A failure only ends the warm-up.
/// </summary>
internal static class CallableWarmUp
{
    /// <summary>Calls of each function: past the runtime's count for compiling a method again, optimized.</summary>
    public const int CallsEach = 96;

    private const int Callers = 8;

    private static int _started;

    /// <summary>Whether this process ran (or is running) its warm-up.</summary>
    public static bool Started => Volatile.Read(ref _started) != 0;

    /// <summary>Runs the warm-up unless this process has; completes when it is done (never faults).</summary>
    public static Task RunOnceAsync(BackendRuntime runtime, CancellationToken stop) =>
        Interlocked.Exchange(ref _started, 1) != 0 ? Task.CompletedTask : Task.Run(() => RunAsync(runtime, stop), CancellationToken.None);

    /// <summary>The warm-up itself, whether or not this process ran it before (for tests).</summary>
    internal static async Task RunAsync(BackendRuntime runtime, CancellationToken stop)
    {
        string caller = "-warm-up-" + UserIds.NewId();
        string quizId = "warm-up-" + UserIds.NewId();
        string token = runtime.Tokens.IssueOwnIdToken(caller);
        Dictionary<string, object?> Answer(string lastKey, object lastValue) => new()
        {
            [QuizCalls.QuizIdKey] = quizId,
            [QuizCalls.AnswerIdxKey] = 1L,
            [QuizCalls.QuestionIdKey] = 1L,
            [QuizCalls.QuestionIdxKey] = 0L,
            [lastKey] = lastValue,
        };
        (string Function, byte[] Body)[] calls =
        [
            (QuizCalls.SubmitAnswer, CallableEnvelope.WriteRequest(Answer(QuizCalls.IsPowerKey, false))),
            (QuizCalls.SelectAnswer, CallableEnvelope.WriteRequest(Answer(QuizCalls.PrevAnswerIdxKey, -1L))),
            (QuizCalls.ServerTime, CallableEnvelope.WriteRequest(null)),
        ];
        try
        {
            using var http = new HttpClient { BaseAddress = runtime.BaseUrl, Timeout = TimeSpan.FromSeconds(30) };
            var workers = Enumerable.Range(0, Callers).Select(_ => Task.Run(async () =>
            {
                for (int i = 0; i < CallsEach / Callers; i++)
                    foreach (var (function, body) in calls) await CallAsync(http, token, function, body, stop).ConfigureAwait(false);
            }, stop));
            await Task.WhenAll(workers).ConfigureAwait(false);
        }
        catch (Exception)
        {
            // A back end stopping under it, or anything else: the first burst compiles what is left.
        }
    }

    private static async Task CallAsync(HttpClient http, string token, string function, byte[] body, CancellationToken stop)
    {
        using var content = new ByteArrayContent(body);
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        using var request = new HttpRequestMessage(HttpMethod.Post, WireRoutes.Callable.TrimStart('/') + "/" + function) { Content = content };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var response = await http.SendAsync(request, stop).ConfigureAwait(false);
        await response.Content.ReadAsByteArrayAsync(stop).ConfigureAwait(false);
    }
}
