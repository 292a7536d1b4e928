namespace TenvoraZuvo.App.Quiz;

/// <summary>A document record of a show state ("state", "duration"); kept for the wire's vocabulary, nothing reads it.</summary>
public class QuizStateData
{
    public string State { get; set; } = "";

    public int Duration { get; set; }
}
