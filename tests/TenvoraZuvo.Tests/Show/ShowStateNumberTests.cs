using TenvoraZuvo.App.Core;
using TenvoraZuvo.LocalBackend.Show;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Render;
using TenvoraZuvo.Wire;
using TenvoraZuvo.Wire.Documents;

namespace TenvoraZuvo.Tests.Show;

/// <summary>
/// A number of the show's state reads alike on both sides: the app's reader (the screens' and the answer-submit timer's
/// "duration", default 20, with the "TryGetValue ex" line where a value cannot be read) and the back end's record of
/// the active show (unset where a value cannot be read). Each keeps its own default; what one reads, the other reads.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class ShowStateNumberTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    // (case, "duration" as sent, the app reads with default 20, the app logs a failed conversion, the back end reads)
    public static TheoryData<string, object?, int, bool, long?> Durations => new()
    {
        { "a whole number", 15L, 15, false, 15L },
        { "a 32-bit number", 15, 15, false, 15L },
        { "a half rounds to even, down", 20.5, 20, false, 20L },
        { "a half rounds to even, up", 21.5, 22, false, 22L },
        { "a fraction rounds to the nearest", 19.7, 20, false, 20L },
        { "a single-precision number", 12f, 12, false, 12L },
        { "a text of a whole number", "20", 20, false, 20L },
        { "a bool", true, 1, false, 1L },
        { "beyond 32 bits: the back end reads it, the app keeps its default", 3e9, 20, true, 3_000_000_000L },
        { "a whole number beyond 32 bits", 3_000_000_000L, 20, true, 3_000_000_000L },
        { "beyond 64 bits", 1e20, 20, true, null },
        { "a text of a fraction", "20.5", 20, true, null },
        { "a text that is no number", "soon", 20, true, null },
        { "a list", new List<object?> { 20L }, 20, true, null },
        { "a time stamp", new Timestamp(1_800_000_000, 0), 20, true, null },
        { "null", null, 20, false, null },
    };

    [Theory]
    [MemberData(nameof(Durations))]
    public void BothSidesReadADurationByOneRule(string @case, object? sent, int app, bool appLogs, long? backEnd)
    {
        Assert.False(string.IsNullOrEmpty(@case));
        var state = new Dictionary<string, object?> { ["type"] = "ANSWER_SELECT", ["duration"] = sent };
        var show = ActiveShow.From(new Dictionary<string, object?> { ["quizId"] = "q1", ["state"] = state });

        Assert.Equal(backEnd, show.Record.Duration);
        Assert.Equal(app, new ShowStateReader(state).Duration(20));
        Assert.Equal(appLogs ? 1 : 0, _host.Log.Messages(LogLevel.Error).Count(m => m.StartsWith("{} TryGetValue ex ", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(7.5, 8)]
    [InlineData("41", 41)]
    [InlineData(2.5, 2)]
    public void TheOtherNumbersOfTheStateReadAlikeToo(object sent, int read)
    {
        var state = new Dictionary<string, object?> { ["participants"] = sent, ["totalUsers"] = sent, ["questionIdx"] = sent, ["answerIdx"] = sent };
        var record = QuizStateRecord.From(state);
        var reader = new ShowStateReader(state);
        Assert.Equal((read, read, read), (reader.Participants(-1), reader.TotalUsers(-1), reader.AnswerIdx(-1)));
        Assert.Equal((read, read, read), ((int?)record.Participants, (int?)record.TotalUsers, record.QuestionIdx));
        Assert.Equal(read, reader.ParticipantsWhole(-1));
    }

    [Fact]
    public void AnOverflowReachesTheCallerOfTheSharedReading()
    {
        Assert.Throws<OverflowException>(() => ShowStateNumbers.Whole(1e20));
        Assert.Throws<OverflowException>(() => ShowStateNumbers.Whole32(3e9));
        Assert.Throws<FormatException>(() => ShowStateNumbers.Whole("soon"));
        Assert.Throws<InvalidCastException>(() => ShowStateNumbers.Whole(new List<object?>()));
        Assert.Equal(3_000_000_000L, ShowStateNumbers.Whole(3e9));
        Assert.Null(ShowStateNumbers.WholeOrNull(1e20));
    }
}
