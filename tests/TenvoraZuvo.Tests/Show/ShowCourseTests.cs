using System.Text.Json;
using TenvoraZuvo.LocalBackend.Show;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.Tests.Show;

/// <summary>The course of a show as a listener on "quizes/active" sees it.</summary>
public sealed class ShowCourseTests
{
    private static readonly string[] _oneShow =
    [
        "SCHEDULED", "INTRO",
        .. Enumerable.Range(0, 10).SelectMany(_ => new[] { "QUESTION_PREVIEW", "ANSWER_SELECT", "ANSWER_SUBMIT", "RESULT_PREVIEW", "QUESTION_RESULT" }),
        "POWER_ROUND_BEGIN", "POWER_ROUND_LOTTERY_SELECT", "POWER_ROUND_LOTTERY_SUBMIT", "POWER_ROUND_LOTTERY_RESULT",
        "POWER_ROUND_ANSWER_SELECT", "POWER_ROUND_ANSWER_SUBMIT", "POWER_ROUND_QUESTION_RESULT", "DISTRIBUTE_REWARDS", "OUTRO", "ENDED",
    ];

    private static async Task<bool> WaitForAsync(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) return false;
            await Task.Delay(5);
        }
        return true;
    }

    [Fact]
    public async Task OneShowWritesEachStateOnceWithItsKeysAndTheNextIsScheduledAfterTheInterval()
    {
        const int bots = 2;
        await using var harness = await ShowHarness.StartAsync(bots: bots, show: new() { ["botAccuracy"] = 1.0 });
        // Each bot answers at a moment of its own inside the question's window, in a call of its own that the clock
        // does not wait for: the question closes only once both answers are stored, so both stay in however slowly
        // their calls run.
        for (int i = 0; i < 10; i++)
        {
            await harness.AdvanceToAsync("ANSWER_SELECT", i);
            long before = harness.Server.Runtime.Answers.Statistics.Answers;
            while (harness.Latest is { } s && ShowHarness.Type(s) == "ANSWER_SELECT")
            {
                if (harness.Clock.ShowTimersPending == 1)
                    Assert.True(await WaitForAsync(() => harness.Server.Runtime.Answers.Statistics.Answers >= before + bots),
                        "The bots' answers to question " + i + " were not stored.");
                await harness.Clock.StepAsync();
            }
        }
        await harness.AdvanceToAsync("ENDED");
        var ended = harness.Clock.GetUtcNow();
        await harness.Clock.StepAsync();
        var shows = harness.Snapshots.SkipWhile(s => (string)s["quizId"]! == "local-show-1").ToList();
        string quizId = (string)shows[0]["quizId"]!;
        var first = shows.TakeWhile(s => (string)s["quizId"]! == quizId).ToList();
        var next = shows.Skip(first.Count).ToList();

        Assert.Equal(_oneShow, first.Select(ShowHarness.Type));
        // The default show has a live host (power-ups and chat over the host), without a stream.
        Assert.All(first, s => Assert.Equal(true, ShowHarness.StateOf(s)["liveHost"]));
        Assert.All(first, s => Assert.Equal(false, ShowHarness.StateOf(s)["liveStreamEnabled"]));
        Assert.Matches("^show-[0-9]{8}-[0-9]{6}-[a-z0-9]{4}$", quizId);
        var scheduled = ShowHarness.StateOf(first[0]);
        Assert.IsType<Timestamp>(scheduled["startsAt"]);
        Assert.IsType<Timestamp>(scheduled["canJoinAfter"]);

        var withResults = first.Where(s => ShowHarness.StateOf(s).ContainsKey("results")).Select(ShowHarness.Type).ToList();
        Assert.Equal(Enumerable.Repeat("QUESTION_RESULT", 10).Append("POWER_ROUND_QUESTION_RESULT"), withResults);
        var asked = first.Where(s => ShowHarness.Type(s) == "ANSWER_SELECT").ToList();
        Assert.Equal(Enumerable.Range(0, 10).Select(i => (long)i), asked.Select(s => (long)ShowHarness.StateOf(s)["questionIdx"]!));
        Assert.Equal(10, asked.Select(s => ShowHarness.StateOf(s)["questionId"]).Distinct().Count());
        var resolved = first.Where(s => ShowHarness.Type(s) == "QUESTION_RESULT").ToList();
        Assert.Equal(asked.Select(s => ShowHarness.StateOf(s)["questionId"]), resolved.Select(s => ShowHarness.StateOf(s)["questionId"]));
        foreach (var snapshot in resolved)
        {
            var state = ShowHarness.StateOf(snapshot);
            using var plain = JsonDocument.Parse(ResultsCipher.Decrypt((string)state["results"]!, quizId, (int)(long)state["questionIdx"]!));
            int answer = plain.RootElement.GetProperty("answerIdx").GetInt32();
            var options = (List<object?>)state["options"]!;
            Assert.Equal(ShowHarness.RightOption((long)state["questionId"]!), options[answer]);
            var takeTwo = plain.RootElement.GetProperty("takeTwo").EnumerateArray().Select(e => e.GetInt32()).ToList();
            Assert.Equal(2, takeTwo.Distinct().Count());
            Assert.Contains(answer, takeTwo);
            Assert.False(state.ContainsKey("answerIdx"));
            Assert.False(state.ContainsKey("takeTwo"));
        }
        var power = ShowHarness.StateOf(first.Single(s => ShowHarness.Type(s) == "POWER_ROUND_QUESTION_RESULT"));
        using (var plain = JsonDocument.Parse(ResultsCipher.Decrypt((string)power["results"]!, quizId, 10)))
            Assert.Equal(7, plain.RootElement.GetArrayLength());

        var introToOutro = first.Where(s => ShowHarness.Type(s) is not ("SCHEDULED" or "ENDED")).ToList();
        Assert.All(introToOutro, s => Assert.StartsWith(harness.Server.BaseUrl + "media/", (string)ShowHarness.StateOf(s)["mediaUrl"]!));
        Assert.All(first.Where(s => ShowHarness.Type(s) is "INTRO" or "ANSWER_SELECT" or "OUTRO"),
            s => Assert.Equal(2L, ShowHarness.StateOf(s)["participants"]));
        Assert.All(first, s => Assert.IsType<long>(ShowHarness.StateOf(s)["totalUsers"]));

        var following = Assert.Single(next);
        Assert.Equal("SCHEDULED", ShowHarness.Type(following));
        Assert.NotEqual(quizId, following["quizId"]);
        var startsAt = ((Timestamp)ShowHarness.StateOf(following)["startsAt"]!).ToDateTimeOffset();
        Assert.InRange(startsAt - ended, TimeSpan.FromSeconds(64), TimeSpan.FromSeconds(66));
        // The one-time read of a past show finds its last state.
        Assert.Equal("ENDED", ShowHarness.Type(harness.Server.Documents.Get(ShowDocuments.MirrorPathOf(quizId)).Data!));
    }

    [Fact]
    public async Task TheSecondShowRepeatsNoQuestionOfTheFirstWithinTheBank()
    {
        await using var harness = await ShowHarness.StartAsync(show: new() { ["intervalSeconds"] = 0 });
        await harness.AdvanceToAsync("ENDED");
        string firstId = harness.QuizId;
        await harness.Clock.StepAsync();
        await harness.AdvanceToAsync("POWER_ROUND_BEGIN");

        var ids = harness.Snapshots.Where(s => ShowHarness.Type(s) == "ANSWER_SELECT")
            .GroupBy(s => (string)s["quizId"]!)
            .Select(g => g.Select(s => (long)ShowHarness.StateOf(s)["questionId"]!).ToList())
            .ToList();
        Assert.Equal(2, ids.Count);
        // 17 questions per show from a bank of 24: the second show asks the 7 unused ones first, then starts over.
        Assert.InRange(ids[1].Count(id => !ids[0].Contains(id)), 7, 10);
        Assert.Equal(10, ids[1].Distinct().Count());
        Assert.NotEqual(firstId, harness.QuizId);
    }

    [Fact]
    public async Task ARestartMidShowEndsThatShowAndSchedulesTheNext()
    {
        await using var harness = await ShowHarness.StartAsync();
        await harness.AdvanceToAsync("ANSWER_SELECT", 2);
        string cutOff = harness.QuizId;
        await harness.RestartAsync();

        // The listener comes back after the restarted runner may already have written the ENDED state, so that
        // state is read from the cut-off show's own mirror; the live document has moved on to the next show.
        Assert.Equal("ENDED", ShowHarness.Type(harness.Server.Documents.Get(ShowDocuments.MirrorPathOf(cutOff)).Data!));
        var latest = harness.Latest!;
        Assert.Equal("SCHEDULED", ShowHarness.Type(latest));
        Assert.NotEqual(cutOff, latest["quizId"]);
        Assert.Empty(harness.Server.Documents.Query(new QueryRequest("rewards", [])));
    }

    [Fact]
    public async Task AStoredScheduledShowKeepsItsIdAndJoinsAcrossARestart()
    {
        await using var harness = await ShowHarness.StartAsync();
        string quizId = harness.QuizId;
        harness.Join(harness.NewPlayer("early"));
        await harness.RestartAsync();

        Assert.Equal(quizId, harness.QuizId);
        Assert.Equal("SCHEDULED", ShowHarness.Type(harness.Latest!));
        await harness.AdvanceToAsync("INTRO");
        Assert.Equal("PARTICIPANT", harness.Player("early")["status"]);
    }
}
