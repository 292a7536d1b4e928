namespace TenvoraZuvo.Tests.Services;

/// <summary>Document maps written compactly: <c>Snapshot.Of(("chat", true), ("team", false))</c>, keys in the order given.</summary>
public static class Snapshot
{
    public static Dictionary<string, object?> Of(params (string Key, object? Value)[] entries)
    {
        var map = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var (key, value) in entries) map[key] = value;
        return map;
    }
}
