using TenvoraZuvo.Tests.Shared;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.Tests.Show;

/// <summary>What the back end's log says of a show: the state lines with their question and count, and no framework chatter.</summary>
public sealed class ShowConsoleTests
{
    private const string RunnerCategory = "TenvoraZuvo.LocalBackend.Show.ShowRunner";

    private static List<string> ShowLines(LogLineRecorder log) =>
        log.Lines.Where(l => l.StartsWith(RunnerCategory + "|Information|Show ", StringComparison.Ordinal))
            .Select(l => l[(RunnerCategory.Length + "|Information|".Length)..]).ToList();

    [Fact]
    public async Task APreviewNamesTheQuestionAboutToOpenAndRequestsLeaveNoFrameworkInfoLines()
    {
        var log = new LogLineRecorder();
        await using var show = await ShowHarness.StartAsync(bots: 2, log: log);
        using (var http = new HttpClient { BaseAddress = show.Server.BaseUrl })
            Assert.True((await http.GetAsync(WireRoutes.Health.TrimStart('/'))).IsSuccessStatusCode);
        await show.AdvanceToAsync("ANSWER_SELECT", 1);

        var quizId = show.QuizId;
        Assert.Equal(
        [
            "Show " + quizId + ": SCHEDULED, 0 participants",
            "Show " + quizId + ": INTRO, 2 participants",
            "Show " + quizId + ": QUESTION_PREVIEW, question 1, 2 participants",
            "Show " + quizId + ": ANSWER_SELECT, question 1, 2 participants",
        ], ShowLines(log).Where(l => l.Contains(quizId + ": ", StringComparison.Ordinal)).Take(4));
        Assert.Contains(ShowLines(log), l => l.StartsWith("Show " + quizId + ": QUESTION_PREVIEW, question 2, ", StringComparison.Ordinal));
        Assert.DoesNotContain(ShowLines(log), l => l.Contains("question 0", StringComparison.Ordinal));
        Assert.DoesNotContain(log.Lines, l => (l.StartsWith("Microsoft", StringComparison.Ordinal) || l.StartsWith("System", StringComparison.Ordinal))
            && (l.Contains("|Information|", StringComparison.Ordinal) || l.Contains("|Debug|", StringComparison.Ordinal)));
    }

    [Fact]
    public async Task AShowCutOffByAStopIsLoggedEndedWithItsParticipants()
    {
        var log = new LogLineRecorder();
        await using var show = await ShowHarness.StartAsync(bots: 3, log: log);
        string player = show.NewPlayer("cutoff");
        show.Join(player);
        await show.AdvanceToAsync("ANSWER_SELECT", 0);
        var quizId = show.QuizId;

        await show.RestartAsync();

        Assert.Contains("Show " + quizId + ": ENDED, 4 participants", ShowLines(log));
        Assert.Contains(log.Lines, l => l.EndsWith("Show " + quizId + " was cut off by a stop; it is ended without prizes.", StringComparison.Ordinal));
    }

    // From INTRO through OUTRO a show is on air: a stop in any of those states, the first and the last included,
    // leaves it to the next start to end and log.
    [Theory]
    [InlineData("INTRO")]
    [InlineData("DISTRIBUTE_REWARDS")]
    [InlineData("OUTRO")]
    public async Task AShowCutOffInAnyStateOnAirIsEndedAndLoggedAtTheNextStart(string cutIn)
    {
        var log = new LogLineRecorder();
        await using var show = await ShowHarness.StartAsync(bots: 1, log: log);
        await show.AdvanceToAsync(cutIn);
        var quizId = show.QuizId;

        await show.RestartAsync();

        Assert.Equal("ENDED", ShowHarness.Type(show.Server.Documents.Get(TenvoraZuvo.LocalBackend.Show.ShowDocuments.MirrorPathOf(quizId)).Data!));
        Assert.NotEqual(quizId, show.QuizId);
        Assert.Contains(ShowLines(log), l => l.StartsWith("Show " + quizId + ": ENDED, ", StringComparison.Ordinal));
        Assert.Contains(log.Lines, l => l.EndsWith("Show " + quizId + " was cut off by a stop; it is ended without prizes.", StringComparison.Ordinal));
    }
}
