using System.Collections;

namespace TenvoraZuvo.Wire.Documents;

/// <summary>One range of "lotteryLimits": {"min", "max"}, both inclusive.</summary>
public readonly record struct QuizNumberRange(int Min, int Max)
{
    public Dictionary<string, object?> ToMap() => new() { [QuizDocument.Min] = (long)Min, [QuizDocument.Max] = (long)Max };

    /// <summary>The range of a map with both bounds as whole numbers; null otherwise.</summary>
    public static QuizNumberRange? From(object? value) =>
        value is IDictionary map && QuizStateRecord.Int(QuizStateRecord.Member(map, QuizDocument.Min)) is int min
        && QuizStateRecord.Int(QuizStateRecord.Member(map, QuizDocument.Max)) is int max
            ? new QuizNumberRange(min, max)
            : null;
}
