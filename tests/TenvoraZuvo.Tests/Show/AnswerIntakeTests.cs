using System.Collections.Concurrent;
using Microsoft.Extensions.DependencyInjection;
using TenvoraZuvo.LocalBackend.Callables;
using TenvoraZuvo.LocalBackend.Show;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.Tests.Show;

/// <summary>
/// Answers of a show on air through the intake: a burst all acknowledged and all in the records at the result, a
/// repeat answered "1006" in its own batch and in a later one, a failed commit that acknowledges none of its batch,
/// the refusals of the answer window, and a lone answer committed without the writer waiting for more.
/// </summary>
public sealed class AnswerIntakeTests
{
    private static readonly TimeSpan _ceiling = TimeSpan.FromSeconds(60);
    private static readonly string[] _failingBatch = ["d", "e", "f"];
    private readonly IServiceProvider _services = new ServiceCollection().BuildServiceProvider();

    [Fact]
    public async Task ABurstFromManyPlayersIsAcknowledgedAndEveryAnswerReachesTheRecords()
    {
        await using var show = await ShowHarness.StartAsync();
        var players = Enumerable.Range(0, 240).Select(i => show.NewPlayer("p" + i)).ToList();
        foreach (var player in players) show.Join(player);
        await show.AdvanceToAsync("ANSWER_SELECT", 0);
        var question = ShowHarness.StateOf(show.Latest!);
        int right = ShowHarness.RightIndexIn(question);

        // Every third player selects first (the selection counts), the rest only submit.
        var selected = Enumerable.Range(0, players.Count).Where(i => i % 3 == 0).ToDictionary(i => players[i], i => i / 3 % 4);
        await Task.WhenAll(selected.Select(p => CallAsync(show, p.Key, "answerSelect", Select(show, question, 0, p.Value)))).WaitAsync(_ceiling);
        var submitted = Enumerable.Range(0, players.Count).ToDictionary(i => players[i], i => i % 4);
        var replies = await Task.WhenAll(submitted.Select(p => CallAsync(show, p.Key, "answerSubmit", Submit(show, question, 0, p.Value)))).WaitAsync(_ceiling);
        Assert.All(replies, reply => Assert.Equal(true, reply));

        await show.AdvanceToAsync("QUESTION_RESULT", 0);
        var counts = new long[4];
        foreach (var player in players)
        {
            var record = show.Player(player);
            var submission = (Dictionary<string, object?>)((Dictionary<string, object?>)record["submissions"]!)["0"]!;
            Assert.Equal((long)submitted[player], submission["answerIdx"]);
            Assert.Equal(question["questionId"], submission["questionId"]);
            Assert.IsType<Timestamp>(submission["submittedAt"]);
            if (selected.TryGetValue(player, out int choice))
                Assert.Equal((long)choice, ((Dictionary<string, object?>)record["selections"]!)["0"]);
            else Assert.False(record.GetValueOrDefault("selections") is Dictionary<string, object?> none && none.ContainsKey("0"));
            counts[selected.TryGetValue(player, out int s) ? s : submitted[player]]++;
        }
        var stats = (Dictionary<string, object?>)ShowHarness.StateOf(show.Latest!)["stats"]!;
        Assert.Equal(counts, Enumerable.Range(0, 4).Select(i => (long)stats[i.ToString(System.Globalization.CultureInfo.InvariantCulture)]!));

        await show.AdvanceToAsync("QUESTION_PREVIEW", 0);
        foreach (var player in players)
            Assert.Equal((selected.TryGetValue(player, out int c) ? c : submitted[player]) == right ? "PARTICIPANT" : "VIEWER_WITH_CONSENT",
                show.Player(player)["status"]);
    }

    [Fact]
    public async Task RepeatsAreAnsweredAsRepeatsAndAFailedCommitAcknowledgesNoneOfItsBatch()
    {
        await using var show = await ShowHarness.StartAsync();
        string[] names = ["a", "x", "c", "d", "e", "f", "g", "h", "early"];
        foreach (var name in names) show.NewPlayer(name);
        show.NewPlayer("stranger");
        foreach (var name in names) show.Join(name);
        var intake = show.Server.Runtime.Answers;
        var sizes = new ConcurrentQueue<int>();
        var steps = new ConcurrentQueue<Action>();
        intake.BeforeCommit = n =>
        {
            sizes.Enqueue(n);
            if (steps.TryDequeue(out var step)) step();
        };

        await show.AdvanceToAsync("ANSWER_SELECT", 0);
        var question = ShowHarness.StateOf(show.Latest!);
        int right = ShowHarness.RightIndexIn(question);

        // The writer is held inside the first batch while two copies of one answer wait: they share the next batch.
        using (var held = new HeldBatch())
        {
            steps.Enqueue(held.Hold);
            var first = CallAsync(show, "a", "answerSubmit", Submit(show, question, 0, right));
            held.WaitEntered();
            var twice = new[] { CallAsync(show, "x", "answerSubmit", Submit(show, question, 0, right)), CallAsync(show, "x", "answerSubmit", Submit(show, question, 0, 0)) };
            await WaitUntil(() => intake.Waiting == 2);
            held.Release();
            Assert.Equal(true, await first);
            var outcomes = await Task.WhenAll(twice.Select(Outcome));
            Assert.Single(outcomes, o => o == "ok");
            Assert.Single(outcomes, o => o == "Cancelled 1006");
        }
        Assert.Equal("Cancelled 1006", await Outcome(CallAsync(show, "x", "answerSubmit", Submit(show, question, 0, right))));
        Assert.Equal("Cancelled 1006", await Outcome(CallAsync(show, "a", "answerSubmit", Submit(show, question, 0, 2))));

        // A batch whose commit fails: every call of it fails, none is kept, and each may be sent again.
        using (var held = new HeldBatch())
        {
            steps.Enqueue(held.Hold);
            steps.Enqueue(() => throw new InvalidOperationException("disk full"));
            while (sizes.TryDequeue(out _)) { }
            var first = CallAsync(show, "c", "answerSubmit", Submit(show, question, 0, right));
            held.WaitEntered();
            var failing = _failingBatch.Select(p => CallAsync(show, p, "answerSubmit", Submit(show, question, 0, right))).ToArray();
            var failingSelect = CallAsync(show, "g", "answerSelect", Select(show, question, 0, right));
            await WaitUntil(() => intake.Waiting == 4);
            held.Release();
            Assert.Equal(true, await first);
            foreach (var call in failing.Append(failingSelect)) Assert.StartsWith("Unavailable ", await Outcome(call));
            Assert.Equal(new List<int> { 1, 4 }, sizes.ToList());
        }
        Assert.Equal(true, await CallAsync(show, "d", "answerSubmit", Submit(show, question, 0, right)));
        Assert.Equal(true, await CallAsync(show, "e", "answerSubmit", Submit(show, question, 0, right - 1 < 0 ? 3 : right - 1)));
        Assert.Equal(true, await CallAsync(show, "g", "answerSelect", Select(show, question, 0, right)));

        // The window refuses as the records would: another question, a closed selection, a stranger.
        Assert.Equal("FailedPrecondition 1001", await Outcome(CallAsync(show, "h", "answerSubmit", Submit(show, question, 0, right, questionId: 1))));
        Assert.Equal("FailedPrecondition 1000", await Outcome(CallAsync(show, "h", "answerSelect", Select(show, question, 0, 7))));
        Assert.Equal("FailedPrecondition 1005", await Outcome(CallAsync(show, "stranger", "answerSubmit", Submit(show, question, 0, right))));
        await show.AdvanceToAsync("ANSWER_SUBMIT", 0);
        Assert.Equal("FailedPrecondition 1003", await Outcome(CallAsync(show, "h", "answerSelect", Select(show, question, 0, right))));

        // Once the question has closed, a submission counts only beside a selection made while it was open.
        await show.AdvanceToAsync("RESULT_PREVIEW", 0);
        Assert.Equal(true, await CallAsync(show, "g", "answerSubmit", Submit(show, question, 0, right)));
        Assert.Equal("FailedPrecondition 1003", await Outcome(CallAsync(show, "h", "answerSubmit", Submit(show, question, 0, right))));
        Assert.Equal("Cancelled 1006", await Outcome(CallAsync(show, "g", "answerSubmit", Submit(show, question, 0, right))));

        await show.AdvanceToAsync("QUESTION_PREVIEW", 0);
        Assert.Equal("FailedPrecondition 1003", await Outcome(CallAsync(show, "a", "answerSubmit", Submit(show, question, 1, right))));
        // A retry of an answer kept before the question closed is still a repeat.
        Assert.Equal("Cancelled 1006", await Outcome(CallAsync(show, "d", "answerSubmit", Submit(show, question, 0, right))));
        foreach (var (name, answer) in new[] { ("a", right), ("x", right), ("c", right), ("d", right), ("e", right - 1 < 0 ? 3 : right - 1) })
            Assert.Equal((long)answer, ((Dictionary<string, object?>)((Dictionary<string, object?>)show.Player(name)["submissions"]!)["0"]!)["answerIdx"]);
        Assert.False(show.Player("f").ContainsKey("submissions"));
        Assert.Equal("VIEWER_WITH_CONSENT", show.Player("f")["status"]);
        Assert.Equal("PARTICIPANT", show.Player("g")["status"]);

        // Out at the first question: refused at the next.
        await show.AdvanceToAsync("ANSWER_SELECT", 1);
        var next = ShowHarness.StateOf(show.Latest!);
        Assert.Equal("Cancelled 1007", await Outcome(CallAsync(show, "h", "answerSubmit", Submit(show, next, 1, 0))));
        Assert.Equal("Cancelled 1007", await Outcome(CallAsync(show, "f", "answerSelect", Select(show, next, 1, 0))));
        Assert.Equal(true, await CallAsync(show, "a", "answerSelect", Select(show, next, 1, 0)));
    }

    // Answers sent one after another, each once the one before is acknowledged: none is on its way beside the one
    // in the batch, so the writer commits each at once and keeps no batch open for more.
    [Fact]
    public async Task ALoneAnswerIsCommittedWithoutWaitingForMoreToCome()
    {
        await using var show = await ShowHarness.StartAsync();
        string[] names = ["lone1", "lone2", "lone3"];
        foreach (var name in names) show.NewPlayer(name);
        foreach (var name in names) show.Join(name);
        var intake = show.Server.Runtime.Answers;
        await show.AdvanceToAsync("ANSWER_SELECT", 0);
        var question = ShowHarness.StateOf(show.Latest!);

        var before = intake.Statistics;
        Assert.Equal(true, await CallAsync(show, "lone1", "answerSelect", Select(show, question, 0, 1)));
        foreach (var name in names) Assert.Equal(true, await CallAsync(show, name, "answerSubmit", Submit(show, question, 0, 2)));
        await WaitUntil(() => intake.Statistics.Since(before).Answers == 1 + names.Length);
        var since = intake.Statistics.Since(before);
        Assert.Equal(1 + names.Length, since.Batches);
        Assert.Equal(0, since.Gathers);
    }

    // Answers waiting behind a held batch until the queue's bytes are taken: the next is refused as an internal error
    // (the code the client tries again after) and kept nowhere, and the same answer sent again once there is room is
    // taken; every answer the queue took is acknowledged.
    [Fact]
    public async Task AQueueAtItsByteCapRefusesWithAnInternalErrorAndTakesTheAnswerAgainOnceThereIsRoom()
    {
        await using var show = await ShowHarness.StartAsync();
        string[] names = ["held", "w1", "w2", "w3", "w4"];
        foreach (var name in names) show.NewPlayer(name);
        foreach (var name in names) show.Join(name);
        var intake = show.Server.Runtime.Answers;
        await show.AdvanceToAsync("ANSWER_SELECT", 0);
        var question = ShowHarness.StateOf(show.Latest!);

        using var held = new HeldBatch();
        int holds = 0;
        intake.BeforeCommit = _ =>
        {
            if (Interlocked.Increment(ref holds) == 1) held.Hold();
        };
        var first = CallAsync(show, "held", "answerSubmit", Submit(show, question, 0, 1));
        held.WaitEntered();
        var waiting = new List<Task<object?>> { CallAsync(show, "w1", "answerSubmit", Submit(show, question, 0, 1)) };
        await WaitUntil(() => intake.Waiting == 1);
        // Room for two answers of ids this long: the second waits, the third is refused.
        intake.WaitingByteCap = 2 * intake.WaitingBytes;
        waiting.Add(CallAsync(show, "w2", "answerSelect", Select(show, question, 0, 2)));
        await WaitUntil(() => intake.Waiting == 2);
        Assert.Equal("Internal Too many answers are waiting; try again.", await Outcome(CallAsync(show, "w3", "answerSubmit", Submit(show, question, 0, 3))));
        Assert.Equal(2, intake.Waiting);

        held.Release();
        Assert.Equal(true, await first);
        foreach (var call in waiting) Assert.Equal(true, await call);
        await WaitUntil(() => intake.Waiting == 0);
        Assert.Equal(0, intake.WaitingBytes);
        // Not kept when refused: sent again it is the first, then a repeat.
        Assert.Equal(true, await CallAsync(show, "w3", "answerSubmit", Submit(show, question, 0, 3)));
        Assert.Equal("Cancelled 1006", await Outcome(CallAsync(show, "w3", "answerSubmit", Submit(show, question, 0, 0))));

        await show.AdvanceToAsync("QUESTION_RESULT", 0);
        Assert.Equal(3L, ((Dictionary<string, object?>)((Dictionary<string, object?>)show.Player("w3")["submissions"]!)["0"]!)["answerIdx"]);
        Assert.Equal(2L, ((Dictionary<string, object?>)show.Player("w2")["selections"]!)["0"]);
    }

    // The intake drops the rows of the show before at the next show's first fold. The second show's answers must
    // still reach its records, also in a data folder whose file an older prune emptied below the folded mark (its
    // rows numbered from 1 again).
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task TheNextShowOfTheSameBackEndFoldsItsAnswersIntoTheRecords(bool markAboveTheFile)
    {
        await using var show = await ShowHarness.StartAsync();
        var players = Enumerable.Range(0, 6).Select(i => show.NewPlayer("p" + i)).ToList();
        for (int round = 0; round < 2; round++)
        {
            if (round == 1)
            {
                await show.AdvanceToAsync("SCHEDULED");
                if (markAboveTheFile)
                    show.Server.Runtime.Database.Write((connection, transaction) =>
                    {
                        using var command = connection.CreateCommand();
                        command.Transaction = transaction;
                        command.CommandText = "UPDATE meta SET value = substr(value, 1, instr(value, ':')) || '999999' WHERE key = 'answers_folded';";
                        Assert.Equal(1, command.ExecuteNonQuery());
                    });
            }
            foreach (var player in players) show.Join(player);
            await show.AdvanceToAsync("ANSWER_SELECT", 0);
            var question = ShowHarness.StateOf(show.Latest!);
            int right = ShowHarness.RightIndexIn(question);
            var replies = await Task.WhenAll(players.Select(p => CallAsync(show, p, "answerSubmit", Submit(show, question, 0, right))));
            Assert.All(replies, reply => Assert.Equal(true, reply));

            await show.AdvanceToAsync("QUESTION_RESULT", 0);
            foreach (var player in players)
            {
                var submissions = show.Player(player).GetValueOrDefault("submissions") as Dictionary<string, object?>;
                Assert.True(submissions?.ContainsKey("0") == true, "show " + (round + 1) + ": " + player + " has no submission");
            }
            await show.AdvanceToAsync("QUESTION_PREVIEW", 0);
            Assert.All(players, player => Assert.Equal("PARTICIPANT", show.Player(player)["status"]));
        }
    }

    // A mark names the file it counts in: a data folder whose answers' file was made anew (another file id) while the
    // database kept the mark of the old one folds the new file from its first row, also when the new file holds more
    // rows than the old mark counted.
    [Fact]
    public async Task AMarkOfAnotherFileFoldsTheNewFileFromItsFirstRow()
    {
        await using var show = await ShowHarness.StartAsync();
        var players = Enumerable.Range(0, 6).Select(i => show.NewPlayer("p" + i)).ToList();
        foreach (var player in players) show.Join(player);
        show.Server.Runtime.Database.Write((connection, transaction) =>
        {
            using var command = connection.CreateCommand();
            command.Transaction = transaction;
            command.CommandText = "INSERT INTO meta(key, value) VALUES ('answers_folded', $mark) ON CONFLICT(key) DO UPDATE SET value = excluded.value;";
            command.Parameters.AddWithValue("$mark", new string('f', 32) + ":2");
            return command.ExecuteNonQuery();
        });
        await show.AdvanceToAsync("ANSWER_SELECT", 0);
        var question = ShowHarness.StateOf(show.Latest!);
        int right = ShowHarness.RightIndexIn(question);
        foreach (var player in players) Assert.Equal(true, await CallAsync(show, player, "answerSubmit", Submit(show, question, 0, right)));

        await show.AdvanceToAsync("QUESTION_RESULT", 0);
        foreach (var player in players)
            Assert.True(show.Player(player).GetValueOrDefault("submissions") is Dictionary<string, object?> submissions && submissions.ContainsKey("0"),
                player + " has no submission");
    }

    private async Task<object?> CallAsync(ShowHarness show, string userId, string function, object? data)
    {
        Assert.True(show.Server.Functions.TryGet(function, out var handler), function);
        await Task.Yield();
        return await handler(new CallableContext(function, userId, data, show.Server.Runtime, _services, CancellationToken.None));
    }

    private static async Task<string> Outcome(Task<object?> call)
    {
        try
        {
            Assert.Equal(true, await call);
            return "ok";
        }
        catch (CallableException e)
        {
            return e.Code + " " + e.Message;
        }
    }

    private static async Task WaitUntil(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow + _ceiling;
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("The condition never held.");
            await Task.Delay(5);
        }
    }

    private static Dictionary<string, object?> Select(ShowHarness show, Dictionary<string, object?> question, int k, int option) => new()
    {
        ["quizId"] = show.QuizId, ["answerIdx"] = (long)option, ["prevAnswerIdx"] = -1L,
        ["questionId"] = question["questionId"], ["questionIdx"] = (long)k,
    };

    private static Dictionary<string, object?> Submit(ShowHarness show, Dictionary<string, object?> question, int k, int option, long? questionId = null) => new()
    {
        ["quizId"] = show.QuizId, ["answerIdx"] = (long)option,
        ["questionId"] = questionId ?? question["questionId"], ["questionIdx"] = (long)k, ["isPower"] = false,
    };

    // Holds the writer inside one batch until released.
    private sealed class HeldBatch : IDisposable
    {
        private readonly ManualResetEventSlim _entered = new();
        private readonly ManualResetEventSlim _released = new();

        public void Hold()
        {
            _entered.Set();
            _released.Wait(_ceiling);
        }

        public void WaitEntered() => Assert.True(_entered.Wait(_ceiling), "The writer never took the batch.");

        public void Release() => _released.Set();

        public void Dispose()
        {
            _released.Set();
            _entered.Dispose();
        }
    }
}
