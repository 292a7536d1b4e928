namespace TenvoraZuvo.Wire.Documents;

/// <summary>One entry of "winners": who won (as their profile shows them) and how much.</summary>
public sealed record QuizWinner(string Avatar, string DisplayNick, long Amount);
