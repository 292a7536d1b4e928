namespace TenvoraZuvo.Wire;

/// <summary>The filter operators a query may use.</summary>
public static class QueryOperators
{
    /// <summary>The field equals the value (integers and doubles of the same value are equal).</summary>
    public const string EqualTo = "==";

    /// <summary>The field equals one of the values of a list of at most <see cref="MaxInValues"/> entries.</summary>
    public const string In = "in";

    public const int MaxInValues = 30;
    public const int MaxFilters = 8;
}
