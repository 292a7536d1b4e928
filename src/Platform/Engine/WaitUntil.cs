namespace TenvoraZuvo.Platform.Engine;

/// <summary>Resumes the routine on the first later frame at which the predicate is true (checked once per frame).</summary>
public sealed class WaitUntil(Func<bool> predicate)
{
    public Func<bool> Predicate { get; } = predicate;
}
