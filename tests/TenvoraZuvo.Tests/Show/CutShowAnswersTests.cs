using System.Text.Json.Nodes;
using TenvoraZuvo.LocalBackend;
using TenvoraZuvo.LocalBackend.Documents;
using TenvoraZuvo.LocalBackend.Kernel;
using TenvoraZuvo.LocalBackend.Show;
using TenvoraZuvo.LocalBackend.Storage;

namespace TenvoraZuvo.Tests.Show;

/// <summary>
/// A show cut off mid-question by a stop without its orderly end: after the restart and the next show's INTRO (which
/// drops what the intake holds of other shows) every acknowledged answer and selection of the cut show is in its
/// players' records, those folded by a state commit before the cut and those still only in the intake alike. The
/// same after a kill (the data folder as the killed process left it) between the answers' commit in their own file and
/// their fold into the records, and after a fold whose state commit failed. The same when the back end comes back
/// without its show runner, and when a start of that kind ended the show without folding its answers.
/// </summary>
public sealed class CutShowAnswersTests
{
    [Fact]
    public async Task EveryAcknowledgedAnswerOfAShowCutMidQuestionIsInTheRecordsAfterTheNextShowStarts()
    {
        await using var show = await ShowHarness.StartAsync();
        var players = Enumerable.Range(0, 60).Select(i => show.NewPlayer("cut" + i)).ToList();
        foreach (var player in players) show.Join(player);

        // Question 1 is answered and folded by the states after it; question 2 is cut while open.
        await show.AdvanceToAsync("ANSWER_SELECT", 0);
        var first = ShowHarness.StateOf(show.Latest!);
        int right = ShowHarness.RightIndexIn(first);
        foreach (var player in players) Assert.Equal(true, show.Call(player, "answerSelect", Select(show, first, 0, right)));
        foreach (var player in players) Assert.Equal(true, show.Call(player, "answerSubmit", Submit(show, first, 0, right)));
        await show.AdvanceToAsync("ANSWER_SELECT", 1);
        string cut = show.QuizId;
        var second = ShowHarness.StateOf(show.Latest!);
        var selected = players.Where((_, i) => i % 2 == 0).ToDictionary(p => p, p => players.IndexOf(p) % 4);
        var submitted = players.Where((_, i) => i % 3 != 0).ToDictionary(p => p, p => (players.IndexOf(p) + 1) % 4);
        foreach (var (player, option) in selected)
        {
            // The last selection the server took is the one that counts.
            Assert.Equal(true, show.Call(player, "answerSelect", Select(show, second, 1, (option + 1) % 4)));
            Assert.Equal(true, show.Call(player, "answerSelect", Select(show, second, 1, option)));
        }
        foreach (var (player, option) in submitted) Assert.Equal(true, show.Call(player, "answerSubmit", Submit(show, second, 1, option)));

        await show.RestartAsync();
        await show.AdvanceToAsync("INTRO");
        Assert.NotEqual(cut, show.QuizId);

        foreach (var player in players)
        {
            var record = show.Server.Documents.Get("quizes/" + cut + "/players/" + player).Data!;
            var selections = (Dictionary<string, object?>)record["selections"]!;
            var submissions = (Dictionary<string, object?>)record["submissions"]!;
            Assert.Equal((long)right, selections["0"]);
            Assert.Equal((long)right, ((Dictionary<string, object?>)submissions["0"]!)["answerIdx"]);
            if (selected.TryGetValue(player, out int choice)) Assert.Equal((long)choice, selections["1"]);
            else Assert.False(selections.ContainsKey("1"), player);
            if (submitted.TryGetValue(player, out int answer))
            {
                var submission = (Dictionary<string, object?>)submissions["1"]!;
                Assert.Equal((long)answer, submission["answerIdx"]);
                Assert.Equal(second["questionId"], submission["questionId"]);
            }
            else Assert.False(submissions.ContainsKey("1"), player);
        }
        Assert.Equal("ENDED", ShowHarness.Type(show.Server.Documents.Get(TenvoraZuvo.LocalBackend.Show.ShowDocuments.MirrorPathOf(cut)).Data!));
        Assert.Empty(show.Server.Documents.Query(new TenvoraZuvo.Wire.QueryRequest("rewards", [])));
    }

    [Fact]
    public async Task AKillBetweenTheAnswersCommitAndTheirFoldLosesNone()
    {
        await using var show = await ShowHarness.StartAsync();
        var players = Enumerable.Range(0, 40).Select(i => show.NewPlayer("kill" + i)).ToList();
        foreach (var player in players) show.Join(player);
        await show.AdvanceToAsync("ANSWER_SELECT", 0);
        string cut = show.QuizId;
        var question = ShowHarness.StateOf(show.Latest!);
        for (int i = 0; i < players.Count; i++)
        {
            Assert.Equal(true, show.Call(players[i], "answerSelect", Select(show, question, 0, i % 4)));
            Assert.Equal(true, show.Call(players[i], "answerSubmit", Submit(show, question, 0, (i + 1) % 4)));
        }
        // Acknowledged, so committed in the answers' own file; the runner's next state, which folds them, never comes.
        Assert.All(players, p => Assert.False(show.Player(p).ContainsKey("submissions")));

        await using var after = await ShowHarness.StartOnCrashCopyAsync(show.DataDirectory);
        await after.AdvanceToAsync("INTRO");
        for (int i = 0; i < players.Count; i++)
        {
            var record = after.Server.Documents.Get("quizes/" + cut + "/players/" + players[i]).Data!;
            Assert.Equal((long)(i % 4), ((Dictionary<string, object?>)record["selections"]!)["0"]);
            Assert.Equal((long)((i + 1) % 4), ((Dictionary<string, object?>)((Dictionary<string, object?>)record["submissions"]!)["0"]!)["answerIdx"]);
        }
    }

    [Fact]
    public async Task AFoldWhoseCommitFailsLeavesItsAnswersForTheNextFold()
    {
        await using var show = await ShowHarness.StartAsync();
        string player = show.NewPlayer("again");
        show.Join(player);
        await show.AdvanceToAsync("ANSWER_SELECT", 0);
        var question = ShowHarness.StateOf(show.Latest!);
        Assert.Equal(true, show.Call(player, "answerSelect", Select(show, question, 0, 2)));
        Assert.Equal(true, show.Call(player, "answerSubmit", Submit(show, question, 0, 3)));

        var intake = show.Server.Runtime.Answers;
        string quizId = show.QuizId;
        Assert.Throws<InvalidOperationException>(() => show.Server.Documents.RunTransaction<bool>(transaction =>
        {
            var players = new Dictionary<string, Dictionary<string, object?>> { [player] = show.Player(player) };
            using (intake.HoldWriter()) intake.Fold(transaction, quizId, players, pruneOthers: false);
            Assert.Equal(2L, ((Dictionary<string, object?>)players[player]["selections"]!)["0"]);
            throw new InvalidOperationException("The state commit failed.");
        }));
        Assert.False(show.Player(player).ContainsKey("selections"));

        await show.AdvanceToAsync("ANSWER_SUBMIT", 0);
        Assert.Equal(2L, ((Dictionary<string, object?>)show.Player(player)["selections"]!)["0"]);
        Assert.Equal(3L, ((Dictionary<string, object?>)((Dictionary<string, object?>)show.Player(player)["submissions"]!)["0"]!)["answerIdx"]);
    }

    // A back end brought back without its runner (the start option, or "enabled": false in the settings' show
    // section) writes the cut show ENDED; its acknowledged answers are folded first.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task AShowCutMidQuestionKeepsItsAnswersWhenTheBackEndComesBackWithoutShows(bool offInSettings)
    {
        await using var show = await ShowHarness.StartAsync();
        var (cut, players) = await AnswerTheFirstQuestionAsync(show, "off");

        string copy = Path.Combine(show.Root, "crashed");
        ShowHarness.CopyAsCrashed(show.DataDirectory, copy);
        if (offInSettings)
        {
            string settingsFile = Path.Combine(copy, BackendSettings.FileName);
            var settings = JsonNode.Parse(File.ReadAllText(settingsFile))!;
            settings["show"]!["enabled"] = false;
            File.WriteAllText(settingsFile, settings.ToJsonString());
        }
        await using var after = await LocalBackendServer.StartAsync(new LocalBackendOptions
        {
            DataDirectory = copy, Port = 0, Clock = show.Clock, ShowsEnabled = offInSettings ? null : false,
        });

        Assert.Equal("ENDED", ShowHarness.Type(after.Documents.Get(ShowDocuments.MirrorPathOf(cut)).Data!));
        Assert.Equal("ENDED", ShowHarness.Type(after.Documents.Get(ShowHarness.ActiveShowPath).Data!));
        AssertFolded(after, cut, players);
    }

    // A data folder whose cut show a start without its runner wrote ENDED and did not fold: the next start folds its
    // answers, before the next show's first fold would move the mark past them and its start drop them.
    [Fact]
    public async Task AnswersOfAShowEndedWithoutTheirFoldAreFoldedByTheNextStart()
    {
        await using var show = await ShowHarness.StartAsync();
        var (cut, players) = await AnswerTheFirstQuestionAsync(show, "old");

        string copy = Path.Combine(show.Root, "ended");
        ShowHarness.CopyAsCrashed(show.DataDirectory, copy);
        using (var database = BackendDatabase.Open(Path.Combine(copy, "backend.db")))
            ShowDocuments.EndActive(new DocumentStore(database, show.Clock));

        await using var after = await ShowHarness.StartOnCrashCopyAsync(copy, seed: 23);
        Assert.NotEqual(cut, after.QuizId);
        AssertFolded(after.Server, cut, players);
        await after.AdvanceToAsync("ANSWER_SELECT", 0);
        AssertFolded(after.Server, cut, players);
    }

    // An older back end kept a show's answers in the database's own show tables and ended the show without folding
    // them: a start folds them into their players' records, and after the next show's start (which drops every other
    // show's rows) they are still there.
    [Fact]
    public async Task AnswersAnOlderBackEndLeftInTheDatabasesShowTablesAreFoldedByTheNextStart()
    {
        await using var show = await ShowHarness.StartAsync();
        var players = Enumerable.Range(0, 12).Select(i => show.NewPlayer("table" + i)).ToList();
        foreach (var player in players) show.Join(player);
        await show.AdvanceToAsync("ANSWER_SELECT", 0);
        string cut = show.QuizId;
        long questionId = Convert.ToInt64(ShowHarness.StateOf(show.Latest!)["questionId"], System.Globalization.CultureInfo.InvariantCulture);

        string copy = Path.Combine(show.Root, "older");
        ShowHarness.CopyAsCrashed(show.DataDirectory, copy);
        using (var database = BackendDatabase.Open(Path.Combine(copy, "backend.db")))
        {
            database.Write((connection, transaction) =>
            {
                for (int i = 0; i < players.Count; i++)
                {
                    using var command = connection.CreateCommand();
                    command.Transaction = transaction;
                    command.CommandText = """
                        INSERT INTO show_selections(quiz, uid, question, answer_idx) VALUES($quiz, $uid, '0', $selected);
                        INSERT INTO show_answers(quiz, uid, question, answer_idx, question_id, submitted_seconds, submitted_nanos)
                            VALUES($quiz, $uid, '0', $submitted, $question, $seconds, 0);
                        """;
                    command.Parameters.AddWithValue("$quiz", cut);
                    command.Parameters.AddWithValue("$uid", players[i]);
                    command.Parameters.AddWithValue("$selected", (long)(i % 4));
                    command.Parameters.AddWithValue("$submitted", (long)((i + 1) % 4));
                    command.Parameters.AddWithValue("$question", questionId);
                    command.Parameters.AddWithValue("$seconds", show.Clock.GetUtcNow().ToUnixTimeSeconds());
                    command.ExecuteNonQuery();
                }
            });
            // The older back end ended the show without folding them, so no runner closes it again.
            ShowDocuments.EndActive(new DocumentStore(database, show.Clock));
        }

        await using var after = await ShowHarness.StartOnCrashCopyAsync(copy, seed: 29);
        Assert.NotEqual(cut, after.QuizId);
        AssertFolded(after.Server, cut, players);
        await after.AdvanceToAsync("ANSWER_SELECT", 0);
        AssertFolded(after.Server, cut, players);
    }

    // Twelve players join; once the first question is open, player i selects option i % 4 and submits (i + 1) % 4,
    // each acknowledged. Answers the show and the players.
    private static async Task<(string QuizId, List<string> Players)> AnswerTheFirstQuestionAsync(ShowHarness show, string prefix)
    {
        var players = Enumerable.Range(0, 12).Select(i => show.NewPlayer(prefix + i)).ToList();
        foreach (var player in players) show.Join(player);
        await show.AdvanceToAsync("ANSWER_SELECT", 0);
        var question = ShowHarness.StateOf(show.Latest!);
        for (int i = 0; i < players.Count; i++)
        {
            Assert.Equal(true, show.Call(players[i], "answerSelect", Select(show, question, 0, i % 4)));
            Assert.Equal(true, show.Call(players[i], "answerSubmit", Submit(show, question, 0, (i + 1) % 4)));
        }
        return (show.QuizId, players);
    }

    // Player i selected option i % 4 of the first question and submitted (i + 1) % 4.
    private static void AssertFolded(LocalBackendServer server, string quizId, List<string> players)
    {
        for (int i = 0; i < players.Count; i++)
        {
            var record = server.Documents.Get("quizes/" + quizId + "/players/" + players[i]).Data!;
            Assert.True(record.GetValueOrDefault("selections") is Dictionary<string, object?> selections && selections.ContainsKey("0"), players[i] + " has no selection");
            Assert.Equal((long)(i % 4), ((Dictionary<string, object?>)record["selections"]!)["0"]);
            Assert.True(record.GetValueOrDefault("submissions") is Dictionary<string, object?> submissions && submissions.ContainsKey("0"), players[i] + " has no submission");
            Assert.Equal((long)((i + 1) % 4), ((Dictionary<string, object?>)((Dictionary<string, object?>)record["submissions"]!)["0"]!)["answerIdx"]);
        }
    }

    private static Dictionary<string, object?> Select(ShowHarness show, Dictionary<string, object?> question, int k, int option) => new()
    {
        ["quizId"] = show.QuizId, ["answerIdx"] = (long)option, ["prevAnswerIdx"] = -1L,
        ["questionId"] = question["questionId"], ["questionIdx"] = (long)k,
    };

    private static Dictionary<string, object?> Submit(ShowHarness show, Dictionary<string, object?> question, int k, int option) => new()
    {
        ["quizId"] = show.QuizId, ["answerIdx"] = (long)option,
        ["questionId"] = question["questionId"], ["questionIdx"] = (long)k, ["isPower"] = false,
    };
}
