using TenvoraZuvo.App.Quiz;
using TenvoraZuvo.Wire;
using TenvoraZuvo.Wire.Documents;

namespace TenvoraZuvo.Tests.Show;

/// <summary>
/// The show's documents as both sides see them: the field names on the wire, spelled out here as text, and every
/// state the runner writes read back by the app's own reader without losing or retyping a field.
/// </summary>
public sealed class ShowContractTests
{
    // Every key of a state map, as stored files and clients of every version spell it.
    private static readonly string[] _stateKeys =
    [
        "type", "liveHost", "liveStreamEnabled", "totalUsers", "mediaUrl", "startsAt", "canJoinAfter", "participants", "questionIdx",
        "questionId", "title", "options", "duration", "stats", "results", "rewards", "lotteryLimits", "lotteryNumbers", "winners",
    ];

    [Fact]
    public void EveryStateFieldHasItsWireNameAndType()
    {
        var at = new Timestamp(1766084400, 5);
        var state = new QuizStateRecord
        {
            Type = "QUESTION_RESULT", LiveHost = true, LiveStreamEnabled = false, TotalUsers = 7, MediaUrl = "http://m/q",
            StartsAt = at, CanJoinAfter = at, Participants = 3, QuestionIdx = 2, QuestionId = 104, Title = "T", Options = ["a", "b"],
            Duration = 8, Stats = [1, 2], Results = "sealed",
            Rewards = new Dictionary<string, QuizPrize> { ["daily"] = new(5, 10) },
            LotteryRegular = new QuizNumberRange(1, 20), LotteryPower = new QuizNumberRange(1, 10),
            DrawnRegular = [1, 2, 3], DrawnPower = 4, Winners = [new QuizWinner("av", "nick", 9)],
        };

        string json = TypedJson.Serialize(state.ToMap());

        Assert.Equal(
            "{\"type\":\"QUESTION_RESULT\",\"liveHost\":true,\"liveStreamEnabled\":false,\"totalUsers\":7,\"mediaUrl\":\"http://m/q\","
            + "\"startsAt\":{\"__ts\":{\"seconds\":1766084400,\"nanos\":5}},\"canJoinAfter\":{\"__ts\":{\"seconds\":1766084400,\"nanos\":5}},"
            + "\"questionIdx\":2,\"questionId\":104,\"title\":\"T\",\"options\":[\"a\",\"b\"],\"duration\":8,\"participants\":3,"
            + "\"stats\":{\"0\":1,\"1\":2},\"results\":\"sealed\",\"rewards\":{\"daily\":{\"share\":5,\"total\":10}},"
            + "\"lotteryLimits\":{\"regular\":{\"min\":1,\"max\":20},\"power\":{\"min\":1,\"max\":10}},"
            + "\"lotteryNumbers\":{\"regular\":[1,2,3],\"power\":4},\"winners\":[{\"avatar\":\"av\",\"displayNick\":\"nick\",\"amount\":9}]}",
            json);
        Assert.Equal(json, TypedJson.Serialize(QuizStateRecord.From(TypedJson.Parse(json)).ToMap()));
    }

    [Fact]
    public void APlayersRecordIsReadByItsWireNames()
    {
        var record = QuizPlayerRecord.From(TypedJson.Parse(
            "{\"status\":\"VIEWER_WITH_CONSENT\",\"eliminatedAt\":3,\"selections\":{\"2\":1},"
            + "\"submissions\":{\"3\":{\"answerIdx\":0,\"questionId\":104,\"submittedAt\":{\"__ts\":{\"seconds\":9,\"nanos\":0}}}},"
            + "\"powerUpsUsed\":{\"1\":[\"POWER_UP_PASS\"]}}"));

        Assert.Equal(("VIEWER_WITH_CONSENT", 3), (record.Status, record.EliminatedAt));
        Assert.Equal((1, 0), (record.CountedAnswer(2), record.CountedAnswer(3)));
        Assert.Equal(new QuizSubmission(0, 104, new Timestamp(9, 0)), record.Submissions["3"]);
        Assert.True(record.Survives(1, 2));
        Assert.False(record.IsParticipant);
    }

    [Fact]
    public async Task EveryStateTheRunnerWritesIsReadWholeByTheAppsReader()
    {
        await using var show = await ShowHarness.StartAsync(bots: 3, show: new() { ["timeScale"] = 0.01 });
        string player = show.NewPlayer("reader");
        show.Join(player);
        string quizId = show.QuizId;
        await show.AdvanceToAsync("ENDED");

        var states = show.Snapshots.Where(s => (string?)s["quizId"] == quizId).Select(ShowHarness.StateOf).ToList();
        Assert.Equal(17, states.Select(s => s["type"]).Distinct().Count());
        foreach (var state in states)
        {
            string type = (string)state["type"]!;
            Assert.All(state.Keys, key => Assert.Contains(key, _stateKeys));
            // The app's reader keeps every field the runner wrote, with its type.
            Assert.Equal(TypedJson.Serialize(state), TypedJson.Serialize(QuizStateRecord.From(state).ToMap()));
            Assert.Equal(QuizService.ConvertToState(type), QuizStateRecord.From(state).State);
        }
        var scheduled = states.First(s => (string)s["type"]! == "SCHEDULED");
        Assert.IsType<Timestamp>(scheduled["canJoinAfter"]);
        Assert.IsType<Timestamp>(scheduled["startsAt"]);
        var result = states.First(s => (string)s["type"]! == "QUESTION_RESULT");
        Assert.Equal(["duration", "liveHost", "liveStreamEnabled", "mediaUrl", "options", "questionId", "questionIdx", "results", "stats", "title", "totalUsers", "type"],
            result.Keys.Order(StringComparer.Ordinal));
        var lottery = states.First(s => (string)s["type"]! == "POWER_ROUND_LOTTERY_SELECT");
        Assert.Equal(new QuizNumberRange(1, 49), QuizStateRecord.From(lottery).LotteryRegular);

        // The player's record, as the runner and the functions wrote it, read by the app's verdict.
        var record = QuizPlayerRecord.From(show.Player(player));
        Assert.Equal(("VIEWER_WITH_CONSENT", 0), (record.Status, record.EliminatedAt));
        Assert.Equal(record.Status, show.Player(player)["status"]);
    }
}
