using System.Text.Json;
using TenvoraZuvo.App.Quiz;
using TenvoraZuvo.LocalBackend.Callables;
using TenvoraZuvo.LocalBackend.Show;
using TenvoraZuvo.Platform.Backend;
using TenvoraZuvo.Tests.Backend;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.Tests.Show;

/// <summary>
/// No client learns a right option while its question is open: the show documents, read as a player reads them in
/// every state of a show, carry "results" only at the results; and once the question has closed, no answer that
/// could change a verdict is taken.
/// </summary>
public sealed class ShowSecrecyTests
{
    private static readonly string[] _withResults = ["QUESTION_RESULT", "POWER_ROUND_QUESTION_RESULT"];

    [Fact]
    public async Task EveryStateAPlayerReadsHidesTheAnswerUntilItsResultWhichThePlayersClientCanRead()
    {
        await using var show = await ShowHarness.StartAsync(bots: 2, show: new() { ["timeScale"] = 0.01 });
        string player = show.NewPlayer("reader");
        show.Join(player);
        show.Join(show.NewPlayer("other"));
        using var client = BackendApp.Create(new BackendClientOptions
        {
            BaseUrl = show.Server.BaseUrl,
            DataDirectory = Path.Combine(show.Root, "client"),
            PostToMainThread = new TestMainThread().Post,
        }, makeDefault: false);
        await client.Auth.SignInWithCustomTokenAsync(show.Server.Tokens.CreateCustomToken(player));
        string quizId = show.QuizId;
        var decryptor = new AESDecryptor();
        var seen = new List<string>();

        // One published state at a time: each is read once, and the clock never jumps past a stay still to be armed.
        var latest = show.Latest;
        for (int steps = 0; ; steps++)
        {
            Assert.True(steps < 600, "The show never ended.");
            latest = await show.StepToNextStateAsync(latest);
            if ((string)latest["quizId"]! != quizId) break;
            foreach (var path in new[] { "quizes/active", "quizes/" + quizId })
            {
                var read = (await client.Documents.Document(path).GetSnapshotAsync()).ToDictionary()!;
                var state = (Dictionary<string, object?>)read["state"]!;
                var type = (string)state["type"]!;
                if (path == "quizes/active") seen.Add(type);
                Assert.False(state.ContainsKey("answerIdx"), type);
                Assert.False(state.ContainsKey("takeTwo"), type);
                if (!_withResults.Contains(type))
                {
                    Assert.False(state.ContainsKey("results"), type + " carries results in " + path);
                    continue;
                }
                // At the result the player's own client reads the right option with the show's key.
                int idx = type == "QUESTION_RESULT" ? (int)(long)state["questionIdx"]! : 10;
                using var plain = JsonDocument.Parse(decryptor.Decrypt((string)state["results"]!, quizId, idx));
                if (type == "QUESTION_RESULT")
                {
                    var options = (List<object?>)state["options"]!;
                    Assert.Equal(ShowHarness.RightOption((long)state["questionId"]!), options[plain.RootElement.GetProperty("answerIdx").GetInt32()]);
                }
                else Assert.Equal(ShowPlan.PowerQuestions, plain.RootElement.GetArrayLength());
            }
            if ((string)ShowHarness.StateOf(latest)["type"]! == "ENDED") break;
        }
        Assert.Equal(10, seen.Count(t => t == "QUESTION_RESULT"));
        Assert.Contains("POWER_ROUND_QUESTION_RESULT", seen);
        Assert.Contains("ENDED", seen);

        // The player reads their own record of the show, and nobody else's.
        Assert.True((await client.Documents.Document("quizes/" + quizId + "/players/" + player).GetSnapshotAsync()).Exists);
        var refusal = await Assert.ThrowsAsync<DocumentException>(() => client.Documents.Document("quizes/" + quizId + "/players/other").GetSnapshotAsync());
        Assert.Equal(BackendErrorCode.PermissionDenied, refusal.ErrorCode);
    }

    // Who does what on question index 0, in which state, and whether they are still in after its scoring.
    private sealed record Play(string Player, string? Selects, string SelectState, string? Submits, string SubmitState, string? Refusal, bool StaysIn);

    private static readonly Play[] _plays =
    [
        new("selected", "right", "ANSWER_SELECT", null, "", null, true),
        new("submittedWhileOpen", null, "", "right", "ANSWER_SUBMIT", null, true),
        // After the question closed: a submission without a selection is refused, even of the right option.
        new("lateInPreview", null, "", "right", "RESULT_PREVIEW", "1003", false),
        new("lateAtResult", null, "", "right", "QUESTION_RESULT", "1003", false),
        // Beside a selection it is taken, and the selection still counts.
        new("selectedWrongSubmittedRightLate", "wrong", "ANSWER_SELECT", "right", "RESULT_PREVIEW", null, false),
        // A selection is taken only while answers are selected.
        new("selectedInSubmit", "right", "ANSWER_SUBMIT", null, "", "1003", false),
        new("selectedInPreview", "right", "RESULT_PREVIEW", null, "", "1003", false),
        new("selectedAtResult", "right", "QUESTION_RESULT", null, "", "1003", false),
    ];

    [Fact]
    public async Task OnceTheQuestionHasClosedNoAnswerThatCouldChangeAVerdictIsTaken()
    {
        await using var show = await ShowHarness.StartAsync();
        foreach (var play in _plays) show.Join(show.NewPlayer(play.Player));
        // One who changes a wrong selection to the right one after selection closed keeps the wrong one.
        show.Join(show.NewPlayer("changedLate"));
        await show.AdvanceToAsync("ANSWER_SELECT", 0);
        var question = ShowHarness.StateOf(show.Latest!);
        int right = ShowHarness.RightIndexIn(question);
        int Option(string which) => which == "right" ? right : (right + 1) % 4;
        Dictionary<string, object?> Data(string which, bool select)
        {
            var data = new Dictionary<string, object?>
            {
                ["quizId"] = show.QuizId, ["answerIdx"] = (long)Option(which), ["questionId"] = question["questionId"], ["questionIdx"] = 0L,
            };
            if (select) data["prevAnswerIdx"] = -1L;
            else data["isPower"] = false;
            return data;
        }
        Assert.Equal(true, show.Call("changedLate", "answerSelect", Data("wrong", true)));

        foreach (var state in new[] { "ANSWER_SELECT", "ANSWER_SUBMIT", "RESULT_PREVIEW", "QUESTION_RESULT" })
        {
            await show.AdvanceToAsync(state);
            if (state == "ANSWER_SUBMIT")
            {
                var refused = show.Refusal("changedLate", "answerSelect", Data("right", true));
                Assert.Equal((BackendErrorCode.FailedPrecondition, "1003"), (refused.Code, refused.Message));
            }
            foreach (var play in _plays)
            {
                if (play.SelectState == state) Act(show, play, "answerSelect", Data(play.Selects!, true));
                if (play.SubmitState == state) Act(show, play, "answerSubmit", Data(play.Submits!, false));
            }
        }

        await show.AdvanceToAsync("QUESTION_PREVIEW", 0);
        foreach (var play in _plays)
            Assert.True(play.StaysIn == ((string?)show.Player(play.Player)["status"] == "PARTICIPANT"), play.Player);
        Assert.Equal("VIEWER_WITH_CONSENT", show.Player("changedLate")["status"]);
    }

    private static void Act(ShowHarness show, Play play, string function, Dictionary<string, object?> data)
    {
        if (play.Refusal is null)
        {
            Assert.Equal(true, show.Call(play.Player, function, data));
            return;
        }
        var refused = show.Refusal(play.Player, function, data);
        Assert.True((BackendErrorCode.FailedPrecondition, play.Refusal) == (refused.Code, refused.Message), play.Player + ": " + refused.Message);
    }
}
