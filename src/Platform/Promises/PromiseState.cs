namespace TenvoraZuvo.Platform.Promises;

/// <summary>Where a promise stands. It leaves <see cref="Pending"/> once and never changes again.</summary>
public enum PromiseState
{
    Pending,
    Resolved,
    Rejected,
}
