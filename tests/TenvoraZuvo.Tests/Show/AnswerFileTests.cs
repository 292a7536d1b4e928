using TenvoraZuvo.LocalBackend.Storage;

namespace TenvoraZuvo.Tests.Show;

/// <summary>
/// The answers' file keeps every row appended in a committed transaction, in arrival order and with its own values,
/// whether the rows come in long runs that share their show, question, time and kind or change at every row; a
/// rolled-back transaction keeps none of its rows, also those not inserted yet when it ended.
/// </summary>
public sealed class AnswerFileTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tz-answer-file-" + Guid.NewGuid().ToString("N"));

    public AnswerFileTests() => Directory.CreateDirectory(_folder);

    // Each case: the rows of a transaction as runs; every run changes the question, its id, the time and the kind, every
    // second run the show.
    [Theory]
    [InlineData(new[] { 1 }, "one row")]
    [InlineData(new[] { 31, 32, 33 }, "runs around a step of several rows")]
    [InlineData(new[] { 100, 1, 64, 7, 65 }, "long and short runs")]
    [InlineData(new[] { 1, 1, 1, 1, 1, 1, 1, 1 }, "a change at every row")]
    public void EveryCommittedRowIsReadBackInArrivalOrderWithItsValues(int[] runs, string shape)
    {
        var appended = new List<AnswerDatabase.LoggedAnswer>();
        using (var database = AnswerDatabase.Open(_folder))
        {
            database.Begin();
            for (int run = 0; run < runs.Length; run++)
                for (int row = 0; row < runs[run]; row++)
                {
                    var answer = new AnswerDatabase.LoggedAnswer(appended.Count + 1, "show-" + (run / 2), run % 10, 1000 + run, 1_700_000_000_000_000_000L + run,
                        "player-" + appended.Count.ToString("D5", System.Globalization.CultureInfo.InvariantCulture), run % 2 == 0, (row + run) % 4);
                    database.Append(answer.QuizId, answer.QuestionIdx, answer.QuestionId, answer.SubmittedAtNanos, answer.UserId, answer.Submitted, answer.AnswerIdx);
                    appended.Add(answer);
                }
            database.Commit();
        }
        using var reopened = AnswerDatabase.Open(_folder);
        Assert.True(appended.SequenceEqual(reopened.ReadAfter(0)), shape);
    }

    [Fact]
    public void ARolledBackTransactionKeepsNoneOfItsRowsAndTheNextCommitOnlyItsOwn()
    {
        using var database = AnswerDatabase.Open(_folder);
        database.Begin();
        // More than one step of several rows, and a part of the next that is not inserted yet.
        for (int row = 0; row < 40; row++) database.Append("show", 0, 7, 1, "dropped-" + row, true, 0);
        database.Rollback();
        database.Begin();
        for (int row = 0; row < 3; row++) database.Append("show", 0, 7, 1, "kept-" + row, true, row);
        database.Commit();
        Assert.Equal(["kept-0", "kept-1", "kept-2"], database.ReadAfter(0).Select(answer => answer.UserId));
    }

    public void Dispose()
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(_folder, recursive: true);
    }
}
