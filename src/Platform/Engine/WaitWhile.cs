namespace TenvoraZuvo.Platform.Engine;

/// <summary>Resumes the routine on the first later frame at which the predicate is false (checked once per frame).</summary>
public sealed class WaitWhile(Func<bool> predicate)
{
    public Func<bool> Predicate { get; } = predicate;
}
