namespace TenvoraZuvo.LocalBackend.Documents;

/// <summary>
/// Put <see cref="Value"/> into written data to have the commit time filled in before the write is committed,
/// so readers never meet a time stamp that is still pending.
/// </summary>
public sealed class ServerTimestamp
{
    public static readonly ServerTimestamp Value = new();

    private ServerTimestamp()
    {
    }
}
