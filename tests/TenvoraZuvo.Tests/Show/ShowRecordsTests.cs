/*
 * Plays one whole quiz show with forty seeded bots and four scripted players, then compares two
 * text transcripts with literal arrays. The test steps the harness from one published state to the
 * next; at each ANSWER_SELECT it calls Play, which sends the scripted answers, and IdleAsync waits
 * until those in flight are stored. After ENDED, Line turns the show's states into rows and Record
 * does the same for the player documents. Both comparisons depend on exact text and order, so a
 * change to either formatter needs a matching change to its expected array.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using TenvoraZuvo.LocalBackend.Show;

namespace TenvoraZuvo.Tests.Show;

/// <summary>
/// What a whole show played by seeded bots and a few scripted players leaves behind: the counts of every state and
/// every player's record (status, the question they went out at, what they selected, submitted and used). The
/// figures are those of this seed; any change in how the runner settles answers shows as a difference here.
/// </summary>
public sealed class ShowRecordsTests
{
    /// <summary>
    /// Limit for a single wait in IdleAsync, in real time and not on the show's clock. Each call
    /// starts its own sixty seconds.
    /// </summary>
    private static readonly TimeSpan _ceiling = TimeSpan.FromSeconds(60);

    [Fact]
    public async Task AShowPlayedByBotsLeavesTheSameCountsAndRecordsEveryTime()
    {
        // Forty bots and the four players below make the participants=44 of the INTRO row. Both
        // expected arrays belong to this bot count and accuracy.
        await using var show = await ShowHarness.StartAsync(bots: 40, show: new JsonObject { ["botAccuracy"] = 0.8 });
        string steady = show.NewPlayer("steady");
        string passer = show.NewPlayer("passer", new Dictionary<string, object?> { [TenvoraZuvo.Wire.PowerUpNames.Pass] = 1L });
        string idle = show.NewPlayer("idle");
        string wrong = show.NewPlayer("wrong");
        foreach (var player in new[] { steady, passer, idle, wrong }) show.Join(player);
        string quizId = show.QuizId;

        // The show is walked one published state at a time, so the scripted players answer every question while it
        // is open, and the clock never jumps past a stay the runner has yet to arm.
        var latest = show.Latest;
        while (true)
        {
            latest = await show.StepToNextStateAsync(latest, () => IdleAsync(show));
            // A state of another show is stepped over, so neither its ENDED nor its questions are
            // taken for this show's.
            if ((string)latest["quizId"]! != quizId) continue;
            var state = ShowHarness.StateOf(latest);
            string type = (string)state["type"]!;
            if (type == "ENDED") break;
            // The match is exact, so POWER_ROUND_ANSWER_SELECT does not lead to Play. That is why
            // steady ends as PARTICIPANT with empty won and lottery columns.
            if (type == "ANSWER_SELECT") Play(show, state, steady, passer, wrong);
        }
        // One more wait after the loop, because a record read while an answer is still in flight
        // could lack that answer.
        await IdleAsync(show);

        var states = show.Snapshots.Where(s => (string)s["quizId"]! == quizId).Select(s => Line(ShowHarness.StateOf(s))).ToList();
        // The id printed first is what follows the last slash of the document's path. Nothing is
        // sorted here, so the expected array has to list players in the order the query returns
        // them.
        var records = show.Server.Documents.Query(new TenvoraZuvo.Wire.QueryRequest("quizes/" + quizId + "/players", []))
            .Select(r => r.Path[(r.Path.LastIndexOf('/') + 1)..] + " " + Record(r.Data!)).ToList();
        Assert.Equal(_expectedStates, states);
        Assert.Equal(_expectedRecords, records);
    }

    /// <summary>
    /// Sends the scripted answers for the open question: steady selects and submits the right
    /// option every time, while passer and wrong follow the branches below. The idle player has no
    /// part here, which is what puts it out at index 0. Each call must return true, so a refused
    /// answer fails here and not later as a puzzling difference in the records.
    /// </summary>
    private static void Play(ShowHarness show, Dictionary<string, object?> state, string steady, string passer, string wrong)
    {
        long idx = (long)state["questionIdx"]!;
        long id = (long)state["questionId"]!;
        int right = ShowHarness.RightIndexIn(state);
        Dictionary<string, object?> Answer(int answer) => new()
        {
            ["quizId"] = show.QuizId, ["answerIdx"] = (long)answer, ["prevAnswerIdx"] = -1L, ["questionId"] = id, ["questionIdx"] = idx,
        };
        Assert.Equal(true, show.Call(steady, "answerSelect", Answer(right)));
        Assert.Equal(true, show.Call(steady, "answerSubmit", new Dictionary<string, object?>
        {
            ["quizId"] = show.QuizId, ["answerIdx"] = (long)right, ["questionId"] = id, ["questionIdx"] = idx, ["isPower"] = false,
        }));
        // A pass stands in for an answer: question 1 opens with 31 participants, its stats add up
        // to 30, and passer is still in at question 2. From index 3 passer sends nothing and goes
        // out there.
        if (idx == 1)
            Assert.Equal(true, show.Call(passer, "usePowerUp", new Dictionary<string, object?>
            {
                ["quizId"] = show.QuizId, ["questionId"] = id, ["questionIdx"] = idx, ["powerUp"] = TenvoraZuvo.Wire.PowerUpNames.Pass,
            }));
        else if (idx < 3)
            Assert.Equal(true, show.Call(passer, "answerSelect", Answer(right)));
        // The right option at index 2 is 3, so (3 + 1) % 4 gives 0, and the modulo keeps the wrong
        // choice among the four options. The record then reads 2:0 and out=2.
        if (idx < 2) Assert.Equal(true, show.Call(wrong, "answerSelect", Answer(right)));
        else if (idx == 2) Assert.Equal(true, show.Call(wrong, "answerSelect", Answer((right + 1) % 4)));
    }

    // The simulated players' calls run beside the stepping: each step waits until the answers taken are stored.
    private static async Task IdleAsync(ShowHarness show)
    {
        var deadline = DateTime.UtcNow + _ceiling;
        // Returns at once when nothing is in flight. Otherwise it polls every two milliseconds,
        // and throws past the deadline so that a stuck store ends in a clear failure and not an
        // endless loop.
        while (show.Server.Runtime.Answers.InFlight > 0)
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("The answers taken were never stored.");
            await Task.Delay(2);
        }
    }

    /// <summary>
    /// Builds one row from the type and whichever known fields are there, in fixed order. A field
    /// that is absent, null or not a long is left out without an error, so QUESTION_PREVIEW prints
    /// totalUsers alone while ANSWER_SELECT also prints questionIdx and participants.
    /// </summary>
    private static string Line(Dictionary<string, object?> state)
    {
        var parts = new List<string> { (string)state["type"]! };
        foreach (var key in new[] { "questionIdx", "participants", "totalUsers" })
            if (state.GetValueOrDefault(key) is long n) parts.Add(key + "=" + n.ToString(CultureInfo.InvariantCulture));
        // The stats are keyed by option index as text. Reading keys 0 to 3 in turn fixes the
        // column order, and a missing key throws, so an option nobody chose must be present, as in
        // 25,2,3,0.
        if (state.GetValueOrDefault("stats") is Dictionary<string, object?> stats)
            parts.Add("stats=" + string.Join(",", Enumerable.Range(0, 4).Select(i => stats[i.ToString(CultureInfo.InvariantCulture)])));
        if (state.GetValueOrDefault("winners") is List<object?> winners) parts.Add("winners=" + winners.Count.ToString(CultureInfo.InvariantCulture));
        return string.Join(" ", parts);
    }

    /// <summary>
    /// Prints every column even when its data is missing. Note that out=0 and out=- differ: the
    /// first is a player who went out at the first question, the second one with no eliminatedAt,
    /// such as a winner.
    /// </summary>
    private static string Record(Dictionary<string, object?> player)
    {
        // Sorting the keys by ordinal value makes the text independent of the map's own order.
        // This suits question indexes 0 to 9; a key 10 would land between 1 and 2. Anything that
        // is not a map gives empty text.
        static string Keys(object? map) => map is Dictionary<string, object?> m
            ? string.Join(",", m.Where(p => p.Key != "submittedAt").OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => p.Key + ":" + Value(p.Value))) : "";
        // A nested map is reduced to its answerIdx, so its other fields are not compared. A list
        // keeps its own order, as in regular:46+2+14.
        static string Value(object? value) => value switch
        {
            Dictionary<string, object?> submitted => Convert.ToString(submitted.GetValueOrDefault("answerIdx"), CultureInfo.InvariantCulture) ?? "",
            List<object?> list => string.Join("+", list),
            _ => Convert.ToString(value, CultureInfo.InvariantCulture) ?? "",
        };
        return string.Join(" ",
            player.GetValueOrDefault("status") as string ?? "-",
            "out=" + (player.GetValueOrDefault("eliminatedAt") is long at ? at.ToString(CultureInfo.InvariantCulture) : "-"),
            "sel=" + Keys(player.GetValueOrDefault("selections")),
            "sub=" + Keys(player.GetValueOrDefault("submissions")),
            "used=" + Keys(player.GetValueOrDefault("powerUpsUsed")),
            "won=" + Keys(player.GetValueOrDefault("powerQuestion")),
            "lottery=" + Keys(player.GetValueOrDefault("lottery")),
            "played=" + (player.GetValueOrDefault("played") is true ? "1" : "0"));
    }

    /// <summary>
    /// The rows can be checked against each other. At question 0 the stats 31,3,4,5 add up to 43 of
    /// 44, because idle sent nothing, and the 31 who were right open question 1. Question 2 opens
    /// with 26, which is 25 right answers and the passer. Question 9 has 6 right, the same number
    /// as the winners and the OUTRO participants.
    /// </summary>
    private static readonly string[] _expectedStates =
    [
        "SCHEDULED totalUsers=0",
        "INTRO participants=44 totalUsers=44",
        "QUESTION_PREVIEW totalUsers=44",
        "ANSWER_SELECT questionIdx=0 participants=44 totalUsers=44",
        "ANSWER_SUBMIT totalUsers=44",
        "RESULT_PREVIEW totalUsers=44",
        "QUESTION_RESULT questionIdx=0 totalUsers=44 stats=31,3,4,5",
        "QUESTION_PREVIEW totalUsers=44",
        "ANSWER_SELECT questionIdx=1 participants=31 totalUsers=44",
        "ANSWER_SUBMIT totalUsers=44",
        "RESULT_PREVIEW totalUsers=44",
        "QUESTION_RESULT questionIdx=1 totalUsers=44 stats=25,2,3,0",
        "QUESTION_PREVIEW totalUsers=44",
        "ANSWER_SELECT questionIdx=2 participants=26 totalUsers=44",
        "ANSWER_SUBMIT totalUsers=44",
        "RESULT_PREVIEW totalUsers=44",
        "QUESTION_RESULT questionIdx=2 totalUsers=44 stats=2,4,3,17",
        "QUESTION_PREVIEW totalUsers=44",
        "ANSWER_SELECT questionIdx=3 participants=17 totalUsers=44",
        "ANSWER_SUBMIT totalUsers=44",
        "RESULT_PREVIEW totalUsers=44",
        "QUESTION_RESULT questionIdx=3 totalUsers=44 stats=2,13,1,0",
        "QUESTION_PREVIEW totalUsers=44",
        "ANSWER_SELECT questionIdx=4 participants=13 totalUsers=44",
        "ANSWER_SUBMIT totalUsers=44",
        "RESULT_PREVIEW totalUsers=44",
        "QUESTION_RESULT questionIdx=4 totalUsers=44 stats=12,0,0,1",
        "QUESTION_PREVIEW totalUsers=44",
        "ANSWER_SELECT questionIdx=5 participants=12 totalUsers=44",
        "ANSWER_SUBMIT totalUsers=44",
        "RESULT_PREVIEW totalUsers=44",
        "QUESTION_RESULT questionIdx=5 totalUsers=44 stats=0,9,1,2",
        "QUESTION_PREVIEW totalUsers=44",
        "ANSWER_SELECT questionIdx=6 participants=9 totalUsers=44",
        "ANSWER_SUBMIT totalUsers=44",
        "RESULT_PREVIEW totalUsers=44",
        "QUESTION_RESULT questionIdx=6 totalUsers=44 stats=9,0,0,0",
        "QUESTION_PREVIEW totalUsers=44",
        "ANSWER_SELECT questionIdx=7 participants=9 totalUsers=44",
        "ANSWER_SUBMIT totalUsers=44",
        "RESULT_PREVIEW totalUsers=44",
        "QUESTION_RESULT questionIdx=7 totalUsers=44 stats=1,8,0,0",
        "QUESTION_PREVIEW totalUsers=44",
        "ANSWER_SELECT questionIdx=8 participants=8 totalUsers=44",
        "ANSWER_SUBMIT totalUsers=44",
        "RESULT_PREVIEW totalUsers=44",
        "QUESTION_RESULT questionIdx=8 totalUsers=44 stats=0,1,7,0",
        "QUESTION_PREVIEW totalUsers=44",
        "ANSWER_SELECT questionIdx=9 participants=7 totalUsers=44",
        "ANSWER_SUBMIT totalUsers=44",
        "RESULT_PREVIEW totalUsers=44",
        "QUESTION_RESULT questionIdx=9 totalUsers=44 stats=1,6,0,0",
        "POWER_ROUND_BEGIN totalUsers=44",
        "POWER_ROUND_LOTTERY_SELECT totalUsers=44",
        "POWER_ROUND_LOTTERY_SUBMIT totalUsers=44",
        "POWER_ROUND_LOTTERY_RESULT totalUsers=44",
        "POWER_ROUND_ANSWER_SELECT participants=1 totalUsers=44",
        "POWER_ROUND_ANSWER_SUBMIT totalUsers=44",
        "POWER_ROUND_QUESTION_RESULT totalUsers=44",
        "DISTRIBUTE_REWARDS totalUsers=44 winners=6",
        "OUTRO participants=6 totalUsers=44",
        "ENDED totalUsers=44",
    ];

    /// <summary>
    /// These rows agree with the states above. Six have out=-: bots 007, 017, 020, 023 and 036, and
    /// steady. Of them only bot-023 won a power question, which matches participants=1 in
    /// POWER_ROUND_ANSWER_SELECT, and its answer is stored under the key power, apart from the
    /// numbered questions.
    /// </summary>
    private static readonly string[] _expectedRecords =
    [
        "bot-001 VIEWER_WITH_CONSENT out=0 sel=0:1 sub= used= won= lottery= played=1",
        "bot-002 VIEWER_WITH_CONSENT out=9 sel=0:0,1:0,2:3,3:1,4:0,5:1,6:0,7:1,8:2,9:0 sub= used= won= lottery= played=1",
        "bot-003 VIEWER_WITH_CONSENT out=5 sel=0:0,1:0,2:3,3:1,4:0,5:3 sub= used= won= lottery= played=1",
        "bot-004 VIEWER_WITH_CONSENT out=1 sel=0:0,1:1 sub= used= won= lottery= played=1",
        "bot-005 VIEWER_WITH_CONSENT out=3 sel=0:0,1:0,2:3,3:0 sub= used= won= lottery= played=1",
        "bot-006 VIEWER_WITH_CONSENT out=0 sel=0:3 sub= used= won= lottery= played=1",
        "bot-007 PARTICIPANT out=- sel=0:0,1:0,2:3,3:1,4:0,5:1,6:0,7:1,8:2,9:1 sub= used= won= lottery=power:83,regular:46+2+14 played=1",
        "bot-008 VIEWER_WITH_CONSENT out=5 sel=0:0,1:0,2:3,3:1,4:0,5:3 sub= used= won= lottery= played=1",
        "bot-009 VIEWER_WITH_CONSENT out=2 sel=0:0,1:0,2:2 sub= used= won= lottery= played=1",
        "bot-010 VIEWER_WITH_CONSENT out=2 sel=0:0,1:0,2:1 sub= used= won= lottery= played=1",
        "bot-011 VIEWER_WITH_CONSENT out=3 sel=0:0,1:0,2:3,3:2 sub= used= won= lottery= played=1",
        "bot-012 VIEWER_WITH_CONSENT out=0 sel=0:3 sub= used= won= lottery= played=1",
        "bot-013 VIEWER_WITH_CONSENT out=0 sel=0:1 sub= used= won= lottery= played=1",
        "bot-014 VIEWER_WITH_CONSENT out=2 sel=0:0,1:0,2:0 sub= used= won= lottery= played=1",
        "bot-015 VIEWER_WITH_CONSENT out=2 sel=0:0,1:0,2:2 sub= used= won= lottery= played=1",
        "bot-016 VIEWER_WITH_CONSENT out=2 sel=0:0,1:0,2:1 sub= used= won= lottery= played=1",
        "bot-017 PARTICIPANT out=- sel=0:0,1:0,2:3,3:1,4:0,5:1,6:0,7:1,8:2,9:1 sub= used= won= lottery=power:91,regular:17+46+32 played=1",
        "bot-018 VIEWER_WITH_CONSENT out=0 sel=0:2 sub= used= won= lottery= played=1",
        "bot-019 VIEWER_WITH_CONSENT out=2 sel=0:0,1:0,2:2 sub= used= won= lottery= played=1",
        "bot-020 PARTICIPANT out=- sel=0:0,1:0,2:3,3:1,4:0,5:1,6:0,7:1,8:2,9:1 sub= used= won= lottery=power:59,regular:14+27+21 played=1",
        "bot-021 VIEWER_WITH_CONSENT out=2 sel=0:0,1:0,2:1 sub= used= won= lottery= played=1",
        "bot-022 VIEWER_WITH_CONSENT out=0 sel=0:2 sub= used= won= lottery= played=1",
        "bot-023 PARTICIPANT out=- sel=0:0,1:0,2:3,3:1,4:0,5:1,6:0,7:1,8:2,9:1 sub=power:1 used= won=options:Wrong A14+Right 114+Wrong C14+Wrong B14,questionId:114,questionIdx:0,rewardIdx:0,title:Question 114 lottery=power:76,regular:14+47+4 played=1",
        "bot-024 VIEWER_WITH_CONSENT out=3 sel=0:0,1:0,2:3,3:0 sub= used= won= lottery= played=1",
        "bot-025 VIEWER_WITH_CONSENT out=5 sel=0:0,1:0,2:3,3:1,4:0,5:2 sub= used= won= lottery= played=1",
        "bot-026 VIEWER_WITH_CONSENT out=0 sel=0:1 sub= used= won= lottery= played=1",
        "bot-027 VIEWER_WITH_CONSENT out=1 sel=0:0,1:1 sub= used= won= lottery= played=1",
        "bot-028 VIEWER_WITH_CONSENT out=1 sel=0:0,1:2 sub= used= won= lottery= played=1",
        "bot-029 VIEWER_WITH_CONSENT out=0 sel=0:3 sub= used= won= lottery= played=1",
        "bot-030 VIEWER_WITH_CONSENT out=1 sel=0:0,1:2 sub= used= won= lottery= played=1",
        "bot-031 VIEWER_WITH_CONSENT out=4 sel=0:0,1:0,2:3,3:1,4:3 sub= used= won= lottery= played=1",
        "bot-032 VIEWER_WITH_CONSENT out=0 sel=0:3 sub= used= won= lottery= played=1",
        "bot-033 VIEWER_WITH_CONSENT out=7 sel=0:0,1:0,2:3,3:1,4:0,5:1,6:0,7:0 sub= used= won= lottery= played=1",
        "bot-034 VIEWER_WITH_CONSENT out=1 sel=0:0,1:2 sub= used= won= lottery= played=1",
        "bot-035 VIEWER_WITH_CONSENT out=8 sel=0:0,1:0,2:3,3:1,4:0,5:1,6:0,7:1,8:1 sub= used= won= lottery= played=1",
        "bot-036 PARTICIPANT out=- sel=0:0,1:0,2:3,3:1,4:0,5:1,6:0,7:1,8:2,9:1 sub= used= won= lottery=power:81,regular:5+11+42 played=1",
        "bot-037 VIEWER_WITH_CONSENT out=0 sel=0:2 sub= used= won= lottery= played=1",
        "bot-038 VIEWER_WITH_CONSENT out=0 sel=0:3 sub= used= won= lottery= played=1",
        "bot-039 VIEWER_WITH_CONSENT out=2 sel=0:0,1:0,2:1 sub= used= won= lottery= played=1",
        "bot-040 VIEWER_WITH_CONSENT out=0 sel=0:2 sub= used= won= lottery= played=1",
        "idle VIEWER_WITH_CONSENT out=0 sel= sub= used= won= lottery= played=1",
        "passer VIEWER_WITH_CONSENT out=3 sel=0:0,2:3 sub= used=1:POWER_UP_PASS won= lottery= played=1",
        "steady PARTICIPANT out=- sel=0:0,1:0,2:3,3:1,4:0,5:1,6:0,7:1,8:2,9:1 sub=0:0,1:0,2:3,3:1,4:0,5:1,6:0,7:1,8:2,9:1 used= won= lottery= played=1",
        "wrong VIEWER_WITH_CONSENT out=2 sel=0:0,1:0,2:0 sub= used= won= lottery= played=1",
    ];
}
