using System.Collections;

namespace TenvoraZuvo.App.Quiz;

public partial class QuizService
{
    /// <summary>True while a submission of the question (0 to 9, or 10 for the power question) is in flight.</summary>
    public bool IsSubmitInFlight(int questionIdx) => _cache is { } cache && questionIdx is >= 0 and <= 10 && cache.Get(questionIdx).SubmitInFlight;

    /// <summary>Stands for a finished lottery submission: the numbers sent and the server's answer (null: no power question).</summary>
    internal void SetLotteryOutcome(int power, List<int> regular, IDictionary? question)
    {
        PowerNumber = power;
        RegularNumber = regular;
        PowerQuestion = question;
        _lotteryDone = true;
    }
}
