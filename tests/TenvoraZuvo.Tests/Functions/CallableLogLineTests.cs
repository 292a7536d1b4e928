/*
 * Checks which lines the client methods write to the log, which of those are also pushed, and that
 * the stream token shows up in neither place. xUnit builds the class anew for every test case, so
 * each case gets its own FunctionsHost, on which the constructor swaps backend functions for fixed
 * answers. The table-driven test starts a method through _calls, steps frames until its callback
 * has run and its line is in the log, then checks pushing and absence. The other tests use the
 * host directly, two of them after replacing an answer with a refusal.
 */
using TenvoraZuvo.App.Core;
using TenvoraZuvo.LocalBackend.Callables;
using TenvoraZuvo.Tests.Backend;

namespace TenvoraZuvo.Tests.Functions;

/// <summary>The log lines of the client methods: start, outcome and data lines, which are pushed, and the stream token in none.</summary>
[Collection(BackendCollection.Name)]
public sealed class CallableLogLineTests : IDisposable
{
    /// <summary>
    /// Distinctive text that the replaced quizStreamToken answers with, so finding it inside a line
    /// can only mean that the token leaked into it.
    /// </summary>
    private const string Token = "stream-token-7f3a9c1e";

    private readonly FunctionsHost _host;

    public CallableLogLineTests(BackendFixture fixture)
    {
        _host = new FunctionsHost(fixture);
        // Plain true is the default answer. usePowerUp and userGet are replaced again below and
        // the later replacement wins, so this loop has to stay ahead of them.
        foreach (var name in new[] { "quizSubscribe", "quizUnsubscribe", "answerSelect", "usePowerUp", "userUpdate", "userGet" })
            _host.Replace(name, _ => true);
        // The answer is chosen by the powerUp key of the sent data: a map for the sneak peek, true
        // for the other power-ups. Data that is not a dictionary also gets true, but a dictionary
        // without the key would throw.
        _host.Replace("usePowerUp", context => (context.Data as Dictionary<string, object?>)?["powerUp"] is "POWER_UP_SNEAK_PEAK"
            ? new Dictionary<string, object?> { ["0"] = 4L }
            : true);
        // A dictionary makes the GetUser row meaningful: the "Data Dictionary`2" line it forbids
        // names the type this answer really has.
        _host.Replace("userGet", _ => new Dictionary<string, object?> { ["displayNick"] = "x" });
        _host.Replace("teamCreate", _ => new Dictionary<string, object?> { ["teamId"] = "t1" });
        _host.Replace("quizStreamToken", _ => Token);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Keyed by the first column of Lines. The entries ignore result and error and only signal that
    /// an outcome came. UseSneakPeekPowerUp returns a promise instead of taking a callback, and
    /// Then signals on fulfilment only, so a rejection would not count as an outcome here.
    /// </summary>
    private static readonly Dictionary<string, Action<CloudFunctionsService, Action>> _calls = new()
    {
        ["WatchQuiz"] = (f, done) => f.WatchQuiz((_, _) => done()),
        ["SubscribeQuiz"] = (f, done) => f.SubscribeQuiz("", (_, _) => done()),
        ["UnsubscribeQuiz"] = (f, done) => f.UnsubscribeQuiz("q1", (_, _) => done()),
        ["UnjoinQuiz"] = (f, done) => f.UnjoinQuiz("q1", (_, _) => done()),
        ["UnwatchQuiz"] = (f, done) => f.UnwatchQuiz("q1", (_, _) => done()),
        ["StreamingAccessToken"] = (f, done) => f.StreamingAccessToken("q1", 42, (_, _) => done()),
        ["SelectAnswer"] = (f, done) => f.SelectAnswer("q1", 2, -1, 3, 77, (_, _) => done()),
        ["UseLifePowerUp"] = (f, done) => f.UseLifePowerUp("q1", 77, 3, (_, _) => done()),
        ["UsePassPowerUp"] = (f, done) => f.UsePassPowerUp("q1", 77, 3, (_, _) => done()),
        ["UseSneakPeekPowerUp"] = (f, done) => f.UseSneakPeekPowerUp("q1", 77, 3).Then(_ => done()),
        ["GetTeamSneakPeek"] = (f, done) => f.GetTeamSneakPeek("q1", "t1", 77, 3, (_, _) => done()),
        ["UserUpdateNickAndAvatar"] = (f, done) => f.UserUpdateNickAndAvatar("nick", "", (_, _) => done()),
        ["GetUser"] = (f, done) => f.GetUser("u2", (_, _) => done()),
        ["CreateTeam"] = (f, done) => f.CreateTeam("Lions", (_, _) => done()),
    };

    // (method, a line it writes, pushed, a line it must not write)
    public static TheoryData<string, string, bool, string?> Lines => new()
    {
        { "WatchQuiz", "[CF] quizSubscribe WatchQuiz", true, null },
        { "WatchQuiz", "[CF] quizSubscribe\nTrue\n", true, null },
        { "SubscribeQuiz", "[CF] quizSubscribe with teamId ", true, null },
        { "UnsubscribeQuiz", "[CF] quizUnsubscribe", true, null },
        { "UnjoinQuiz", "[CF] quizUnsubscribe join:false", true, null },
        { "UnwatchQuiz", "[CF] quizUnsubscribe join:false unwatch:true", true, null },
        { "StreamingAccessToken", "[CF] quizStreamToken", false, null },
        { "StreamingAccessToken", "[CF] quizStreamToken IsCompleted", false, null },
        { "SelectAnswer", "[CF] answerSelect ansIdx 2, qId 77, qIdx 3", true, null },
        { "SelectAnswer", "[CF] answerSelect IsCompleted qIdx 3", true, null },
        { "UseLifePowerUp", "[CF] usePowerUp POWER_UP_LIFELINE", true, null },
        { "UseLifePowerUp", "[CF] usePowerUp IsCompleted POWER_UP_LIFELINE", true, null },
        { "UsePassPowerUp", "[CF] usePowerUp POWER_UP_PASS", true, "[CF] usePowerUp IsCompleted POWER_UP_PASS" },
        { "UseSneakPeekPowerUp", "[CF] usePowerUp POWER_UP_SNEAK_PEAK", true, null },
        { "GetTeamSneakPeek", "[CF] usePowerUp POWER_UP_SNEAK_PEAK", false, null },
        { "UserUpdateNickAndAvatar", "[CF] userUpdate", false, "[CF] userUpdate Data Boolean" },
        { "GetUser", "[CF] userGet", false, "[CF] userGet Data Dictionary`2" },
        { "CreateTeam", "[CF] teamCreate", false, null },
        { "CreateTeam", "[CF] teamCreate Data Dictionary`2", false, null },
    };

    /// <summary>
    /// For example, the UsePassPowerUp row wants "[CF] usePowerUp POWER_UP_PASS" logged and pushed
    /// and its IsCompleted line absent, while UseLifePowerUp has a row that wants the IsCompleted
    /// line. A null last column skips the absence check.
    /// </summary>
    [Theory]
    [MemberData(nameof(Lines))]
    public void TheMethodWritesItsLine(string method, string line, bool pushed, string? notWritten)
    {
        bool done = false;
        _calls[method](_host.Functions, () => done = true);
        _host.App.StepUntil(() => done, "the outcome");
        // Lines are compared whole after formatting, so "[CF] quizSubscribe WatchQuiz" does not
        // satisfy a row that expects only "[CF] quizSubscribe".
        string full = Logger.FormatLine(line);
        // A data line is written on the worker thread after the callback was posted, so it may come frames later.
        _host.App.StepUntil(() => _host.App.Host.Log.Messages().Contains(full), "the line " + line);
        // Two more frames let a late push or a forbidden line arrive; without them the negative
        // checks below could pass merely by looking too early.
        _host.App.Host.Step(2);

        Assert.Contains(full, _host.App.Host.Log.Messages());
        // Works in both directions: a row with false fails when its line is pushed.
        Assert.Equal(pushed, _host.App.Pushed.Contains(full));
        if (notWritten is not null) Assert.DoesNotContain(Logger.FormatLine(notWritten), _host.App.Host.Log.Messages());
    }

    [Fact]
    public void TheStreamTokenReachesTheCallerAndNoLogLine()
    {
        var (token, error) = _host.Call<string?>(callback => _host.Functions.StreamingAccessToken("q1", 42, callback));
        _host.App.Host.Step(2);

        Assert.Null(error);
        Assert.Equal(Token, token);
        // Searches inside the lines rather than for a whole line, so a token embedded in longer
        // text is caught too.
        Assert.DoesNotContain(_host.App.Host.Log.Messages(), line => line.Contains(Token, StringComparison.Ordinal));
        Assert.DoesNotContain(_host.App.Pushed, line => line.Contains(Token, StringComparison.Ordinal));
    }

    [Fact]
    public void ALoggedRefusalWritesItsFailureLineWithTheQuestionIndexAndIsPushed()
    {
        // Takes the place of the true answer set in the constructor.
        _host.Replace("answerSelect", _ => throw CallableException.FailedPrecondition("1003"));

        var (_, error) = _host.Call<bool>(callback => _host.Functions.SelectAnswer("q1", 2, -1, 3, 77, callback));
        // The 3 is the fourth argument of SelectAnswer, the question index, and not 77, the
        // question id. The push may lag behind the callback, hence the stepping.
        _host.App.StepUntil(() => _host.App.Pushed.Contains(Logger.FormatLine("[CF] answerSelect IsFaulted qIdx 3 ex: FailedPrecondition, 1003")),
            "the pushed failure line");

        Assert.Equal("1003", error!.Message);
        Assert.Contains(Logger.FormatLine("@@@ FailedPrecondition, 1003"), _host.App.Host.Log.Messages());
    }

    [Fact]
    public void AQuietRefusalWritesOnlyTheConversionLine()
    {
        _host.Replace("teamCreate", _ => throw new CallableException(TenvoraZuvo.Wire.BackendErrorCode.AlreadyExists, "Team name already taken."));

        var (team, error) = _host.Call<System.Collections.IDictionary?>(callback => _host.Functions.CreateTeam("Lions", callback));

        Assert.Null(team);
        Assert.Equal(TenvoraZuvo.Wire.BackendErrorCode.AlreadyExists, error!.ErrorCode);
        var lines = _host.App.Host.Log.Messages().Where(l => l.Contains("teamCreate", StringComparison.Ordinal) || l.Contains("@@@", StringComparison.Ordinal));
        // Compares the full filtered sequence, so order counts and an additional IsFaulted line
        // for teamCreate would fail the test.
        Assert.Equal([Logger.FormatLine("[CF] teamCreate"), Logger.FormatLine("@@@ AlreadyExists, Team name already taken.")], lines);
    }
}
