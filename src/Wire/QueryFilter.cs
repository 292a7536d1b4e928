namespace TenvoraZuvo.Wire;

/// <summary>One condition of a query: a top-level field, an operator of <see cref="QueryOperators"/>, and its value.</summary>
public sealed record QueryFilter(string Field, string Op, object? Value);
