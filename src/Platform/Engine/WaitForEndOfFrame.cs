namespace TenvoraZuvo.Platform.Engine;

/// <summary>Resumes the routine at the end of the frame, after layout and before drawing.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}
