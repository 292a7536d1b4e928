namespace TenvoraZuvo.Wire.Documents;

/// <summary>One prize of "rewards": a winner's share and the pool it comes from.</summary>
public readonly record struct QuizPrize(long Share, long Total);
