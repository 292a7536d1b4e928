/*
 * Checks Logger's two families of calls. Log, LogWarning and LogError put the user id in braces
 * before the message and, when asked to push, also raise logMessageReceived; the LogEngine calls
 * write the bare line and raise nothing. The host's captured log shows what was written, and a
 * handler attached for part of a test shows what was pushed. UserId and the event are static, so a
 * test has to clear the one and detach from the other.
 */
using TenvoraZuvo.App.Core;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Render;

namespace TenvoraZuvo.Tests.Core;

[Collection(ProcessStateCollection.Name)]
public sealed class LoggerLineTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose()
    {
        // UserId outlives the test instance, so a leftover value would turn "{}" into "{U1}" in
        // later tests.
        Logger.UserId = null;
        _host.Dispose();
    }

    /// <summary>
    /// Each row pairs a user id and a log call with the engine level, event type and line they must
    /// give; a null id gives empty braces.
    /// </summary>
    public static TheoryData<string?, Action<string, bool>, LogLevel, LogType, string> Lines => new()
    {
        { null, (m, p) => Logger.Log(m, p), LogLevel.Info, LogType.Log, "{} x" },
        { "U1", (m, p) => Logger.LogWarning(m, p), LogLevel.Warning, LogType.Warning, "{U1} x" },
        { "U2", (m, p) => Logger.LogError(m, p), LogLevel.Error, LogType.Error, "{U2} x" },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void Lines_carry_the_user_id_go_to_the_engine_log_at_their_level_and_pushed_ones_raise_the_event(
        string? userId, Action<string, bool> log, LogLevel level, LogType type, string line)
    {
        Logger.UserId = userId;
        var raised = new List<(string, LogType)>();
        Action<string, LogType> handler = (l, t) => raised.Add((l, t));
        Logger.logMessageReceived += handler;
        try
        {
            // Both calls reach the engine log, but only the one with true raises the event: two
            // lines, one event.
            log("x", false);
            log("x", true);
        }
        finally { Logger.logMessageReceived -= handler; }

        Assert.Equal([line, line], _host.Log.Messages(level));
        Assert.Equal([(line, type)], raised);
    }

    /// <summary>
    /// The overloads with an exception append only its type name, so the message "disk" does not
    /// appear.
    /// </summary>
    public static TheoryData<Action, LogLevel, string> EngineLines => new()
    {
        { () => Logger.LogEngine("an engine line"), LogLevel.Info, "an engine line" },
        { () => Logger.LogEngineWarning("an engine line"), LogLevel.Warning, "an engine line" },
        { () => Logger.LogEngineError("an engine line"), LogLevel.Error, "an engine line" },
        { () => Logger.LogEngine(LogLevel.Warning, "an engine line"), LogLevel.Warning, "an engine line" },
        { () => Logger.LogEngine("an engine line", new InvalidOperationException("boom")), LogLevel.Info, "an engine line (InvalidOperationException)" },
        { () => Logger.LogEngineWarning("an engine line", new IOException("disk")), LogLevel.Warning, "an engine line (IOException)" },
        { () => Logger.LogEngineError("an engine line", new FormatException()), LogLevel.Error, "an engine line (FormatException)" },
    };

    [Theory]
    [MemberData(nameof(EngineLines))]
    public void Engine_lines_go_as_they_are_without_the_user_id_and_are_never_pushed(Action log, LogLevel level, string line)
    {
        // A user id is set so that an unwanted prefix would show in the exact comparison.
        Logger.UserId = "U1";
        var raised = new List<string>();
        Action<string, LogType> handler = (l, _) => raised.Add(l);
        Logger.logMessageReceived += handler;
        try { log(); }
        finally { Logger.logMessageReceived -= handler; }

        // Only this test's lines: a worker of an earlier test may still write its own.
        Assert.Equal([(level, line)], _host.Log.Lines.Where(l => l.Message.Contains("an engine line", StringComparison.Ordinal)));
        Assert.DoesNotContain(raised, l => l.Contains("an engine line", StringComparison.Ordinal));
    }

    [Fact]
    public void A_players_line_for_a_caught_fault_names_the_faults_type_after_the_user_id_and_message()
    {
        Logger.UserId = "U1";
        Logger.LogWarning("lost", new TimeoutException("slow"));
        Assert.Contains("{U1} lost (TimeoutException)", _host.Log.Messages(LogLevel.Warning));
    }

    [Fact]
    public void The_levels_keep_the_numbers_the_log_collector_knows()
    {
        // The cast gives the number behind each name, so a reordering that shifts these values
        // fails here.
        Assert.Equal([0, 2, 3], new[] { (int)LogType.Error, (int)LogType.Warning, (int)LogType.Log });
    }

    [Fact]
    public void Pushed_lines_from_many_threads_all_reach_subscribers_that_come_and_go()
    {
        var received = 0;
        // Eight threads may raise the event at once, and a plain increment could lose counts.
        Action<string, LogType> counting = (_, _) => Interlocked.Increment(ref received);
        Action<string, LogType> churn = (_, _) => { };
        Logger.logMessageReceived += counting;
        try
        {
            var threads = Enumerable.Range(0, 8).Select(_ => new Thread(() =>
            {
                for (var i = 0; i < 500; i++) Logger.Log("line", true);
            })).Append(new Thread(() =>
            {
                // The ninth thread adds and removes a second handler all the while; an
                // unsynchronised update of the event could drop the counting handler, and the
                // total would fall short of 8 x 500 = 4000.
                for (var i = 0; i < 2000; i++)
                {
                    Logger.logMessageReceived += churn;
                    Logger.logMessageReceived -= churn;
                }
            })).ToArray();
            foreach (var t in threads) t.Start();
            foreach (var t in threads) t.Join();
        }
        finally { Logger.logMessageReceived -= counting; }

        Assert.Equal(4000, received);
        Assert.Equal(4000, _host.Log.Messages(LogLevel.Info).Count(m => m == "{} line"));

        // The log file gets every line whole: no two lines interleaved.
        using var file = new FileStream(Path.Combine(Application.DataPath, "logs", "engine.log"), FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        var lines = new StreamReader(file).ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Two interleaved lines would not both end in this text, so the count would fall below
        // 4000. Comparing only the end allows for other text before the level.
        Assert.Equal(4000, lines.Count(l => l.EndsWith("[info] {} line", StringComparison.Ordinal)));
    }
}
