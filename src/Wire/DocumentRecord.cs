namespace TenvoraZuvo.Wire;

/// <summary>A document as a read or a query answers it; <see cref="Data"/> is null exactly when it does not exist.</summary>
public sealed record DocumentRecord(string Path, Dictionary<string, object?>? Data)
{
    public bool Exists => Data is not null;
}
