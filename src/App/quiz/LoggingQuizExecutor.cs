using TenvoraZuvo.App.Core;

namespace TenvoraZuvo.App.Quiz;

/// <summary>The executor until the show's screens exist: it logs what it was asked and opens nothing.</summary>
public sealed class LoggingQuizExecutor(bool liveHost) : IQuizExecutor
{
    private string Kind => liveHost ? "LiveQuizExecutor" : "QuizExecutor";

    public void Watch(bool refresh) => Logger.Log(Kind + " Watch " + refresh);

    public void Execute(QuizState state) => Logger.Log(Kind + " Execute " + state);

    public void Win() => Logger.Log(Kind + " Win");

    public void Eliminate(string reason) => Logger.Log(Kind + " Eliminate " + reason);

    public void Exit() => Logger.Log(Kind + " Exit");
}
