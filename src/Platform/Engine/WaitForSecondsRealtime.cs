namespace TenvoraZuvo.Platform.Engine;

/// <summary>Resumes the routine on the first frame at which the unscaled time has advanced by <see cref="Seconds"/>.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}
