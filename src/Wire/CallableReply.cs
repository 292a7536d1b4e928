namespace TenvoraZuvo.Wire;

/// <summary>
/// What a callable answered: exactly one of a result (possibly null: success without data) or an error.
/// </summary>
public sealed record CallableReply(object? Result, WireError? Error)
{
    public bool IsSuccess => Error is null;
}
