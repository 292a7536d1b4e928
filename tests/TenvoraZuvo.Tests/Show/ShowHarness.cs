using TenvoraZuvo.Tests.Shared;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Extensions.DependencyInjection;
using TenvoraZuvo.LocalBackend;
using TenvoraZuvo.LocalBackend.Callables;
using TenvoraZuvo.LocalBackend.Documents;
using TenvoraZuvo.LocalBackend.Kernel;
using TenvoraZuvo.LocalBackend.Show;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.Tests.Show;

/// <summary>
/// A back end of its own with the show runner on a <see cref="SteppedClock"/>, a small question bank, a seeded random
/// source and a listener on "quizes/active". Players call the real functions in process.
/// </summary>
public sealed class ShowHarness : IAsyncDisposable
{
    public const int BankSize = 24;

    private readonly List<Dictionary<string, object?>> _snapshots = new();
    private readonly IServiceProvider _services = new ServiceCollection().BuildServiceProvider();
    private IDisposable? _listener;

    private ShowHarness(string root) => Root = root;

    public string Root { get; }

    public string DataDirectory => System.IO.Path.Combine(Root, "server");

    public SteppedClock Clock { get; } = new(DateTimeOffset.UtcNow);

    public LocalBackendServer Server { get; private set; } = null!;

    /// <summary>
    /// Starts the back end; <paramref name="show"/> is merged into the settings' "show" section. With
    /// <paramref name="defaultSchedule"/> the show keeps the settings' own first start and interval (else 30 and 60 s).
    /// </summary>
    public static async Task<ShowHarness> StartAsync(int bots = 0, JsonObject? show = null, int seed = 19, Microsoft.Extensions.Logging.ILoggerProvider? log = null,
        bool defaultSchedule = false)
    {
        var harness = new ShowHarness(System.IO.Path.Combine(System.IO.Path.GetTempPath(), "tz-show-" + Guid.NewGuid().ToString("N")));
        Directory.CreateDirectory(harness.DataDirectory);
        File.WriteAllText(System.IO.Path.Combine(harness.DataDirectory, "bank.json"), BankJson(BankSize));
        var section = new JsonObject
        {
            ["firstShowDelaySeconds"] = 30,
            ["intervalSeconds"] = 60,
            ["bots"] = bots,
            ["questionBankFile"] = "bank.json",
        };
        if (defaultSchedule)
        {
            section.Remove("firstShowDelaySeconds");
            section.Remove("intervalSeconds");
        }
        if (show is not null) foreach (var (key, value) in show) section[key] = value?.DeepClone();
        File.WriteAllText(System.IO.Path.Combine(harness.DataDirectory, BackendSettings.FileName),
            new JsonObject { ["enableDevRoutes"] = true, ["show"] = section }.ToJsonString());
        await harness.StartServerAsync(seed, log);
        return harness;
    }

    /// <summary>
    /// A back end started on a copy of <paramref name="dataDirectory"/> as a process killed there would leave it: its
    /// files as they are on disk (the databases with their write-ahead logs, without their shared-memory indexes, which
    /// the next process builds again). Take it while nothing writes.
    /// </summary>
    public static async Task<ShowHarness> StartOnCrashCopyAsync(string dataDirectory, int seed = 19)
    {
        var harness = new ShowHarness(System.IO.Path.Combine(System.IO.Path.GetTempPath(), "tz-show-" + Guid.NewGuid().ToString("N")));
        CopyAsCrashed(dataDirectory, harness.DataDirectory);
        await harness.StartServerAsync(seed, null);
        return harness;
    }

    /// <summary>
    /// Copies <paramref name="dataDirectory"/> into <paramref name="copy"/> as a process killed there would leave it (see
    /// <see cref="StartOnCrashCopyAsync"/>). Take it while nothing writes.
    /// </summary>
    public static void CopyAsCrashed(string dataDirectory, string copy)
    {
        Directory.CreateDirectory(copy);
        // The copy runs beside the original, so it leaves the chat broker's settings (its port) to be made anew.
        foreach (var file in Directory.GetFiles(dataDirectory))
            if (!file.EndsWith("-shm", StringComparison.Ordinal) && System.IO.Path.GetFileName(file) != "chat.json")
                File.Copy(file, System.IO.Path.Combine(copy, System.IO.Path.GetFileName(file)));
    }

    private async Task StartServerAsync(int seed, Microsoft.Extensions.Logging.ILoggerProvider? log)
    {
        var harness = this;
        harness.Server = await LocalBackendServer.StartAsync(new LocalBackendOptions
        {
            DataDirectory = harness.DataDirectory,
            Port = 0,
            Clock = harness.Clock,
            ShowRandom = new Random(seed),
            // The console stays at warnings; the test's own destination is given the show's lines too.
            MinimumLogLevel = log is null ? Microsoft.Extensions.Logging.LogLevel.Warning : Microsoft.Extensions.Logging.LogLevel.Information,
            LogProvider = log,
        });
        await harness.ListenAsync();
    }

    /// <summary>The text of the right option of fixture question <paramref name="id"/>.</summary>
    public static string RightOption(long id) => "Right " + id;

    /// <summary>
    /// The index of the right option in a question state of the fixture bank (its options and "questionId"), read from
    /// the texts as a player who knew the bank would: the state itself carries no answer while the question is open.
    /// </summary>
    public static int RightIndexIn(System.Collections.IDictionary? state) =>
        state?["options"] is System.Collections.IList options
            ? options.IndexOf(RightOption(Convert.ToInt64(state["questionId"], System.Globalization.CultureInfo.InvariantCulture)))
            : -1;

    /// <summary>A bank of <paramref name="size"/> questions "Question N" whose right option is "Right N".</summary>
    public static string BankJson(int size) => JsonSerializer.Serialize(new
    {
        questions = Enumerable.Range(1, size).Select(i => new
        {
            id = 100 + i,
            title = "Question " + (100 + i),
            options = new[] { "Wrong A" + i, RightOption(100 + i), "Wrong B" + i, "Wrong C" + i },
            answerIdx = 1,
        }),
    });

    public async Task RestartAsync()
    {
        _listener?.Dispose();
        await BackendRestart.OnItsPortAsync(Server);
        await ListenAsync();
    }

    private async Task ListenAsync()
    {
        _listener = Server.Documents.Observe(ActiveShowPath, new Recorder(this));
        var deadline = DateTime.UtcNow.AddSeconds(60);
        // The runner has closed what it found (the seed's show is replaced) and waits for the show's start; other
        // timers on the clock (the daily store pruning) make a due time alone no proof of that.
        while (!(Latest is { } s && Type(s) == "SCHEDULED" && s.GetValueOrDefault("quizId") is string id && id.StartsWith("show-", StringComparison.Ordinal)
            && Server.Runtime.Shows.RunnerActive && Clock.NextDue is not null))
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("The runner did not schedule a show.");
            await Task.Delay(5);
        }
    }

    public const string ActiveShowPath = "quizes/active";

    /// <summary>Every snapshot of "quizes/active" so far, oldest first.</summary>
    public List<Dictionary<string, object?>> Snapshots
    {
        get
        {
            lock (_snapshots) return _snapshots.ToList();
        }
    }

    public Dictionary<string, object?>? Latest
    {
        get
        {
            lock (_snapshots) return _snapshots.Count == 0 ? null : _snapshots[^1];
        }
    }

    public string QuizId => (string)Latest!["quizId"]!;

    public static Dictionary<string, object?> StateOf(Dictionary<string, object?> snapshot) => (Dictionary<string, object?>)snapshot["state"]!;

    public static string Type(Dictionary<string, object?> snapshot) => (string)StateOf(snapshot)["type"]!;

    public static long? QuestionIdxOf(Dictionary<string, object?> snapshot) => StateOf(snapshot).GetValueOrDefault("questionIdx") as long?;

    /// <summary>Steps the clock until the latest snapshot is <paramref name="type"/> (of question <paramref name="questionIdx"/>).</summary>
    public async Task AdvanceToAsync(string type, int? questionIdx = null)
    {
        for (int steps = 0; ; steps++)
        {
            if (Latest is { } s && Type(s) == type && (questionIdx is null || CurrentQuestion() == questionIdx)) return;
            if (steps > 400) throw new TimeoutException("The show never reached " + type + " " + questionIdx + ".");
            await WaitForShowTimerAsync(type + " " + questionIdx);
            await Clock.StepAsync();
        }
    }

    /// <summary>
    /// Steps the clock until the show publishes a state after <paramref name="after"/> (another type or question) and
    /// returns the first such snapshot. A step that woke another timer (a simulated player's) leaves the show where it
    /// was, and a step may come back before the runner published the state its timer ended (anything armed in the
    /// meantime ends the step's wait). The runner publishes a state before it arms that state's stay, so while no timer
    /// of the show is armed a state is still coming: the clock is stepped only once one is. <paramref name="settle"/>,
    /// when given, runs after every step (a test waiting for the simulated players' calls that step woke).
    /// </summary>
    public async Task<Dictionary<string, object?>> StepToNextStateAsync(Dictionary<string, object?>? after, Func<Task>? settle = null)
    {
        var from = after is null ? "" : StateKey(after);
        int seen = Snapshots.Count;
        for (int steps = 0; ; steps++)
        {
            if (steps > 400) throw new TimeoutException("The show published no state after " + from + ".");
            await WaitForShowTimerAsync(from);
            var fresh = Snapshots.Skip(seen).Select(StateKey).Where(k => k != from).Distinct().ToList();
            if (fresh.Count > 1) throw new InvalidOperationException("One step took the show through " + string.Join(", ", fresh) + ".");
            if (fresh.Count == 1) return Snapshots.Skip(seen).First(s => StateKey(s) == fresh[0]);
            await Clock.StepAsync();
            if (settle is not null) await settle();
        }
    }

    // Waits until a timer of the show is armed. A step with none would find only the far timers and, after its own
    // ceiling, jump the clock past every stay of the show.
    private async Task WaitForShowTimerAsync(string from)
    {
        var deadline = DateTime.UtcNow + _stateCeiling;
        while (Clock.ShowTimersPending == 0)
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("The show armed no timer after " + from + ".");
            await Task.Delay(2);
        }
    }

    // How long a step waits for the runner to arm the stay of the state its timer ended: a ceiling for a busy machine.
    private static readonly TimeSpan _stateCeiling = TimeSpan.FromSeconds(60);

    /// <summary>A state's type and question, "QUESTION_RESULT 3".</summary>
    public static string StateKey(Dictionary<string, object?> snapshot) => Type(snapshot) + " " + QuestionIdxOf(snapshot);

    /// <summary>
    /// Whether the client's quiz service is at the state of <paramref name="snapshot"/> (one of <see cref="Snapshots"/>):
    /// its type and, for a regular question's state, its question, the one the state names or the last one of the show
    /// named before it (a client still at the previous question's state of that type is not there yet).
    /// </summary>
    public bool ClientAt(App.Quiz.QuizService quiz, Dictionary<string, object?> snapshot)
    {
        var type = Enum.Parse<QuizState>(Type(snapshot));
        // A client that left the ended show forgets its state.
        if (type == QuizState.ENDED && quiz.CurrentState == QuizState.UNKNOWN) return true;
        if (quiz.CurrentState != type) return false;
        if (type is < QuizState.QUESTION_PREVIEW or > QuizState.QUESTION_RESULT) return true;
        var all = Snapshots;
        int at = all.FindLastIndex(s => ReferenceEquals(s, snapshot));
        for (int i = at; i >= 0 && Equals(all[i]["quizId"], snapshot["quizId"]); i--)
            if (QuestionIdxOf(all[i]) is long idx) return quiz.CurrentQuestionIdx == idx;
        return true;
    }

    // The question the latest snapshot belongs to: its own index, or the last one named before it.
    private int? CurrentQuestion()
    {
        var all = Snapshots;
        for (int i = all.Count - 1; i >= 0; i--)
            if (QuestionIdxOf(all[i]) is long idx) return (int)idx;
        return null;
    }

    /// <summary>A player with a profile and a valid quiz pass.</summary>
    public string NewPlayer(string name, Dictionary<string, object?>? powerUps = null)
    {
        var profile = new Dictionary<string, object?>
        {
            ["nick"] = name,
            ["displayNick"] = name,
            ["avatar"] = "http://myUrl/03",
            ["quizPassExpiry"] = Timestamp.FromDateTimeOffset(Clock.GetUtcNow().AddDays(30)),
        };
        if (powerUps is not null) profile["powerUps"] = powerUps;
        Server.Documents.Set("userProfiles/" + name, profile);
        return name;
    }

    /// <summary>Calls a function in process as <paramref name="userId"/>; a refusal throws its <see cref="CallableException"/>.</summary>
    public object? Call(string userId, string function, object? data)
    {
        Assert.True(Server.Functions.TryGet(function, out var handler), function);
        return handler(new CallableContext(function, userId, data, Server.Runtime, _services, CancellationToken.None)).AsTask().GetAwaiter().GetResult();
    }

    public CallableException Refusal(string userId, string function, object? data) =>
        Assert.Throws<CallableException>(() => Call(userId, function, data));

    public void Join(string userId, string? teamId = null)
    {
        var data = new Dictionary<string, object?> { ["version"] = 1.7, ["deviceId"] = "test" };
        if (teamId is not null) data["teamId"] = teamId;
        Assert.Equal(true, Call(userId, "quizSubscribe", data));
    }

    public Dictionary<string, object?> Player(string userId) => Server.Documents.Get("quizes/" + QuizId + "/players/" + userId).Data!;

    public async ValueTask DisposeAsync()
    {
        _listener?.Dispose();
        await Server.StopAsync();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private sealed class Recorder(ShowHarness harness) : IDocumentObserver
    {
        public bool OnSnapshot(StoredDocument snapshot)
        {
            if (snapshot.Data is { } data)
                lock (harness._snapshots) harness._snapshots.Add(data);
            return true;
        }
    }
}
