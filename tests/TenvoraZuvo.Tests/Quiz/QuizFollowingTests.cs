using TenvoraZuvo.App.Quiz;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.Tests.Quiz;

/// <summary>How the quiz service follows the active-quiz document: snapshot scripts and the signals, states and lines they give.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class QuizFollowingTests : IDisposable
{
    private readonly QuizTestRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private static Dictionary<string, object?> S(string? quizId, Dictionary<string, object?>? state) => QuizTestRig.Snapshot(quizId, state);

    private static Dictionary<string, object?> T(string type, params (string, object?)[] keys) => QuizTestRig.State(type, keys);

    private const string Id = QuizTestRig.QuizId;

    public static TheoryData<string, Dictionary<string, object?>[], string[], QuizState> Scripts() => new()
    {
        { "an empty id clears the id without a signal; the same id twice signals once",
            [S(Id, null), S(Id, null), S("", null)], ["available " + Id], QuizState.UNKNOWN },
        { "a snapshot without a state changes nothing but the id",
            [S(Id, null)], ["available " + Id], QuizState.UNKNOWN },
        { "a state that is not a map fails the snapshot",
            [new() { ["quizId"] = Id, ["state"] = "INTRO" }], ["available " + Id], QuizState.UNKNOWN },
        { "an unknown type fails the snapshot",
            [S(Id, T("INTERMISSION"))], ["available " + Id], QuizState.UNKNOWN },
        { "a number is not a state name",
            [S(Id, T("3"))], ["available " + Id], QuizState.UNKNOWN },
        { "questionIdx without questionId fails before the state change",
            [S(Id, T("ANSWER_SELECT", ("questionIdx", 0L)))], ["available " + Id], QuizState.UNKNOWN },
        { "UNKNOWN during ANSWER_SELECT ends the show and resets",
            [S(Id, T("ANSWER_SELECT", ("questionIdx", 0L), ("questionId", 7L))), S(Id, new Dictionary<string, object?>())],
            ["available " + Id, "index 0", "changed ANSWER_SELECT", "recorded execute ANSWER_SELECT", "changed ENDED", "recorded execute ENDED", "update ENDED"],
            QuizState.UNKNOWN },
        { "UNKNOWN during SCHEDULED is applied as UNKNOWN",
            [S(Id, T("SCHEDULED")), S(Id, new Dictionary<string, object?>())],
            ["available " + Id, "changed SCHEDULED", "recorded execute SCHEDULED", "changed UNKNOWN", "recorded execute UNKNOWN"], QuizState.UNKNOWN },
        { "UNKNOWN while UNKNOWN repeats the state",
            [S(Id, new Dictionary<string, object?>())], ["available " + Id, "update UNKNOWN"], QuizState.UNKNOWN },
        { "two ANSWER_SELECT snapshots: one change, one update, two index signals",
            [S(Id, T("ANSWER_SELECT", ("questionIdx", 2L), ("questionId", 9L))), S(Id, T("ANSWER_SELECT", ("questionIdx", 2L), ("questionId", 9L)))],
            ["available " + Id, "index 2", "changed ANSWER_SELECT", "recorded execute ANSWER_SELECT", "index 2", "update ANSWER_SELECT"],
            QuizState.ANSWER_SELECT },
        { "a live host chooses the live executor",
            [S(Id, T("SCHEDULED", ("liveHost", true)))], ["available " + Id, "changed SCHEDULED", "live execute SCHEDULED"], QuizState.SCHEDULED },
    };

    [Theory]
    [MemberData(nameof(Scripts))]
    public void ASnapshotScriptGivesItsSignalsAndState(string script, Dictionary<string, object?>[] snapshots, string[] events, QuizState state)
    {
        foreach (var snapshot in snapshots) _rig.Quiz.OnQuizStateUpdate(snapshot);

        // The prompts at ENDED depend on this device's count of shows; their own test pins them.
        var seen = _rig.Events.Where(e => !e.StartsWith("popup ", StringComparison.Ordinal)).ToList();
        Assert.True(events.SequenceEqual(seen), script + ": " + string.Join(", ", seen));
        Assert.Equal(state, _rig.Quiz.CurrentState);
    }

    [Fact]
    public void AFailedSnapshotIsLoggedAndTheNextIsHandled()
    {
        _rig.Quiz.OnQuizStateUpdate(S(Id, T("INTERMISSION")));
        _rig.Feed("INTRO", ("participants", 3L));

        Assert.Contains(_rig.Lines, l => l.Contains("QuizService: ex unknown state \"INTERMISSION\"", StringComparison.Ordinal));
        Assert.Equal(QuizState.INTRO, _rig.Quiz.CurrentState);
    }

    [Theory]
    [InlineData(15L, 15000)]
    [InlineData(null, 20000)]
    public void ALiveHostAnswerSelectMovesToSubmitAfterItsDuration(long? duration, int ms)
    {
        var keys = new List<(string, object?)> { ("questionIdx", 0L), ("questionId", 5L), ("liveHost", true) };
        if (duration is long d) keys.Add(("duration", d));
        _rig.Feed("ANSWER_SELECT", keys.ToArray());

        _rig.Host.StepSeconds((ms - 50) / 1000.0, 0.010);
        Assert.Equal(QuizState.ANSWER_SELECT, _rig.Quiz.CurrentState);
        _rig.Host.StepSeconds(0.1, 0.010);
        Assert.Equal(QuizState.ANSWER_SUBMIT, _rig.Quiz.CurrentState);
    }

    [Fact]
    public void AStaleLiveHostTimerDoesNothingOnALaterQuestion()
    {
        _rig.Feed("ANSWER_SELECT", ("questionIdx", 0L), ("questionId", 5L), ("liveHost", true), ("duration", 10L));
        _rig.Host.StepSeconds(4, 0.010);
        // The server moves on through question 0 and opens question 1 before the first timer ran.
        _rig.Feed("QUESTION_RESULT", ("questionIdx", 0L), ("questionId", 5L), ("liveHost", true));
        _rig.Feed("ANSWER_SELECT", ("questionIdx", 1L), ("questionId", 6L), ("liveHost", true), ("duration", 10L));

        _rig.Host.StepSeconds(7, 0.010);
        Assert.Equal(QuizState.ANSWER_SELECT, _rig.Quiz.CurrentState);
        _rig.Host.StepSeconds(4, 0.010);
        Assert.Equal(QuizState.ANSWER_SUBMIT, _rig.Quiz.CurrentState);
    }

    [Fact]
    public void AShowWithoutLiveHostNeverMovesByItself()
    {
        _rig.Feed("ANSWER_SELECT", ("questionIdx", 0L), ("questionId", 5L), ("duration", 10L));
        _rig.Host.StepSeconds(30, 0.050);
        Assert.Equal(QuizState.ANSWER_SELECT, _rig.Quiz.CurrentState);
    }

    [Fact]
    public void TheRatingPromptOpensAtThe1st3rd5thAnd10thEndedShow()
    {
        Preferences.DeleteKey(TenvoraZuvo.App.Core.Constants.Data.KEY_RATEUS_RETRY);
        var prompted = new List<int>();
        for (int show = 1; show <= 11; show++)
        {
            _rig.Events.Clear();
            _rig.Quiz.OnQuizStateUpdate(S("show-20261218-15300" + (show % 10) + "-k3x" + show % 10, T("INTRO")));
            _rig.Feed("ENDED");
            if (_rig.Events.Contains("popup RateUsPopup")) prompted.Add(show);
        }
        Assert.Equal([1, 3, 5, 10], prompted);
    }

    [Fact]
    public void PowerNumberIsZeroBeforeTheFirstShowAndMinusOneAfterOne()
    {
        Assert.Equal(0, _rig.Quiz.PowerNumber);
        _rig.Feed("INTRO");
        _rig.Feed("ENDED");
        Assert.Equal(-1, _rig.Quiz.PowerNumber);
        Assert.Equal(QuizState.UNKNOWN, _rig.Quiz.CurrentState);
        Assert.Equal("", _rig.Quiz.ActiveQuizId);
    }

    [Fact]
    public void ACorruptResultsTextIsLoggedAndTheStateChangeStillCompletes()
    {
        _rig.Feed("QUESTION_RESULT", ("questionIdx", 3L), ("questionId", 8L), ("results", QuizTestRig.Results(2, 0, 3)));
        _rig.Feed("QUESTION_PREVIEW", ("results", "not base64 !"));

        Assert.Contains("changed QUESTION_PREVIEW", _rig.Events);
        Assert.Contains("recorded execute QUESTION_PREVIEW", _rig.Events);
        Assert.Contains(_rig.Lines, l => l.Contains("QuizService: ex ", StringComparison.Ordinal));
        // The previous results stay.
        Assert.Equal(2, _rig.Quiz.Results!["answerIdx"].AsInt());
        Assert.Equal(0, _rig.Quiz.Results!["missing"].AsInt());
    }

    [Fact]
    public void ResultsAreDecryptedWithTheQuestionsIndex()
    {
        _rig.Feed("QUESTION_RESULT", ("questionIdx", 3L), ("questionId", 8L), ("results", QuizTestRig.Results(1, 3, 3)));
        Assert.Equal(1, _rig.Quiz.Results!["answerIdx"].AsInt());
        Assert.Equal(1, _rig.Quiz.RightAnswer(3));
        Assert.Null(_rig.Quiz.RightAnswer(4));
        Assert.Equal([1, 3], _rig.Quiz.Results!["takeTwo"].Elements.Select(e => e.AsInt()));
    }
}
