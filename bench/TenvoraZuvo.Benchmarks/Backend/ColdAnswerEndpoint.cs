using System.Diagnostics;
using TenvoraZuvo.LocalBackend;
using TenvoraZuvo.LocalBackend.Show;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.Benchmarks.Backend;

/// <summary>
/// A fresh process of this program hosting one answer endpoint for <see cref="AnswerSubmitColdStartBenchmarks"/>: the
/// back end with a show on air at its first question and its players signed in (nothing before, or after the time a
/// show's intro and first preview take, with the warm-up the show runner starts at the intro), or the bare durable
/// endpoint. Lines
/// out: "ready url quizId" once it listens (the tokens written to a file beside its data), "stored n" when its
/// standard input closes, then it ends.
/// </summary>
public sealed class ColdAnswerEndpoint
{
    public const string Switch = "--cold-answers";
    public const string BackEnd = "backend";

    /// <summary>
    /// The back end as a show finds it at its first question: its players' tokens checked (by their joins), its intro
    /// and first preview played, with the warm-up the runner starts at the intro.
    /// </summary>
    public const string BackEndAfterIntro = "backend-intro";
    public const string Durable = "durable";

    private static readonly TimeSpan _ceiling = TimeSpan.FromMinutes(5);

    private readonly Process _process;
    private readonly string _root;
    private readonly string[] _bodies;

    private ColdAnswerEndpoint(Process process, string root, bool durable, Uri url, string quizId, string[] tokens)
    {
        _process = process;
        _root = root;
        Url = url;
        QuizId = quizId;
        Tokens = tokens;
        _bodies = durable ? DurableBodies(quizId, tokens.Length) : Enumerable.Repeat(AnswerSubmitBurst.SubmitBody(quizId), tokens.Length).ToArray();
    }

    /// <summary>The durable endpoint's bodies for show <paramref name="quizId"/>: it takes no token and reads the user from the body.</summary>
    public static string[] DurableBodies(string quizId, int players)
    {
        string prefix = AnswerSubmitBurst.SubmitBody(quizId)[..^2] + ",\"userId\":\"";
        return Enumerable.Range(0, players).Select(i => prefix + AnswerSubmitBurst.UserId(i) + "\"}}").ToArray();
    }

    public Uri Url { get; }

    /// <summary>The show the players answer for.</summary>
    public string QuizId { get; }

    /// <summary>The players' id tokens, one a line, as the back end's process wrote them; none for the durable endpoint, which reads no token.</summary>
    public string? TokensFile => File.Exists(Path.Combine(_root, "tokens.txt")) ? Path.Combine(_root, "tokens.txt") : null;

    /// <summary>The token of the durable endpoint's callers: as long as the back end's, never read.</summary>
    public static string UnreadToken { get; } = "v1." + new string('x', 180) + "." + new string('y', 43);

    public string[] Tokens { get; }

    public string BodyOf(int player) => _bodies[player];

    public static ColdAnswerEndpoint Start(string kind, int players)
    {
        string root = BenchBackend.NewRoot("cold");
        Directory.CreateDirectory(root);
        var process = ChildProcess.Start(Switch, kind, players.ToString(System.Globalization.CultureInfo.InvariantCulture), root);
        string[] ready = ChildProcess.ReadLine(process, _ceiling).Split(' ');
        if (ready is not ["ready", var url, var quizId]) throw new InvalidOperationException("The endpoint's process said \"" + string.Join(' ', ready) + "\".");
        string[] tokens = kind == Durable
            ? Enumerable.Repeat(UnreadToken, players).ToArray()
            : File.ReadAllLines(Path.Combine(root, "tokens.txt"));
        return new ColdAnswerEndpoint(process, root, kind == Durable, new Uri(url), quizId, tokens);
    }

    /// <summary>The processor time the endpoint's process has spent so far (user and system, every thread).</summary>
    public TimeSpan ProcessorTime
    {
        get
        {
            _process.Refresh();
            return _process.TotalProcessorTime;
        }
    }

    /// <summary>Ends the process; answers how many answers it had stored for the show.</summary>
    public long StopAndCount()
    {
        _process.StandardInput.Close();
        string[] stored = ChildProcess.ReadLine(_process, _ceiling).Split(' ');
        if (!_process.WaitForExit(_ceiling)) _process.Kill();
        _process.Dispose();
        Directory.Delete(_root, recursive: true);
        return stored is ["stored", var n] ? long.Parse(n, System.Globalization.CultureInfo.InvariantCulture) : -1;
    }

    public static int Run(string[] args)
    {
        string kind = args[1];
        int players = int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture);
        string root = args[3];
        const string quizId = "bench-cold-show";
        if (kind == Durable)
        {
            var durable = BareDurableEndpoint.StartAsync(Path.Combine(root, "durable.db")).GetAwaiter().GetResult();
            Say("ready " + durable.Url + " " + quizId);
            while (Console.ReadLine() is not null) { }
            long count = durable.Count(quizId);
            durable.DisposeAsync().AsTask().GetAwaiter().GetResult();
            Say("stored " + count.ToString(System.Globalization.CultureInfo.InvariantCulture));
            return 0;
        }
        var server = LocalBackendServer.StartAsync(BenchBackend.Options(root) with
        {
            ShowsEnabled = false,
        }).GetAwaiter().GetResult();
        var userIds = Enumerable.Range(0, players).Select(AnswerSubmitBurst.UserId).ToArray();
        var tokens = new string[players];
        Parallel.For(0, players, new ParallelOptions { MaxDegreeOfParallelism = 16 }, i =>
            tokens[i] = server.Tokens.SignInWithCustomToken(server.Tokens.CreateCustomToken(userIds[i]))!.IdToken);
        File.WriteAllLines(Path.Combine(root, "tokens.txt"), tokens);
        var plan = AnswerSubmitBurst.OpenFirstQuestion(server, quizId, userIds);
        if (kind == BackEndAfterIntro)
        {
            // Every player's join call before the show checked its token, as the show's calls will.
            foreach (var token in tokens) server.Tokens.ValidateIdToken(token);
            var timing = server.Runtime.Settings.Show.Timing;
            var warmUp = TenvoraZuvo.LocalBackend.Callables.CallableWarmUp.RunOnceAsync(server.Runtime, CancellationToken.None);
            Thread.Sleep(TimeSpan.FromSeconds(timing.Intro + timing.QuestionPreview));
            warmUp.GetAwaiter().GetResult();
        }
        Say("ready " + new Uri(server.BaseUrl, WireRoutes.Callable.TrimStart('/') + "/answerSubmit") + " " + quizId);
        while (Console.ReadLine() is not null) { }
        long stored = AnswerFileReader.SubmittedPerOption(server.Runtime.Answers.FilePath, plan.QuizId, AnswerSubmitBurst.QuestionIdx, 4)[1];
        server.StopAsync().GetAwaiter().GetResult();
        Say("stored " + stored.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return 0;
    }

    private static void Say(string line)
    {
        Console.Out.WriteLine(line);
        Console.Out.Flush();
    }
}
