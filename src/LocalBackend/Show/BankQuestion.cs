namespace TenvoraZuvo.LocalBackend.Show;

/// <summary>One entry of the question bank: its id, title, four options and the correct option's index.</summary>
public sealed record BankQuestion(int Id, string Title, IReadOnlyList<string> Options, int AnswerIdx);
