namespace TenvoraZuvo.Wire;

/// <summary>A one-time query of one collection; every filter must hold (logical and).</summary>
public sealed record QueryRequest(string Collection, IReadOnlyList<QueryFilter> Filters);
