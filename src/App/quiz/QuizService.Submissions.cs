namespace TenvoraZuvo.App.Quiz;

public partial class QuizService
{
    /// <summary>True while a submission of the question is in flight (sent, not yet answered).</summary>
    public bool IsSubmitInFlight(int questionIdx) => _cache is { } cache && questionIdx is >= 0 and <= 10 && cache.Get(questionIdx).SubmitInFlight;
}
