namespace TenvoraZuvo.Platform.Backend;

/// <summary>
/// Usage analytics: events with at most one text parameter, one user id and text user properties. Calls report no
/// result and never fail the caller; events that cannot be delivered are dropped.
/// </summary>
public interface IAnalyticsSink
{
    /// <summary>Whether events are collected at all (on by default).</summary>
    void SetCollectionEnabled(bool enabled);

    /// <summary>The analytics user of later events; null for none.</summary>
    void SetUserId(string? userId);

    /// <summary>Sets a user property of later events; a null value clears it.</summary>
    void SetUserProperty(string name, string? value);

    void LogEvent(string name);

    void LogEvent(string name, string parameterName, string parameterValue);

    /// <summary>Forgets the user id, the user properties and the events not sent yet.</summary>
    void ResetData();
}
