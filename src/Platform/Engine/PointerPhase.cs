namespace TenvoraZuvo.Platform.Engine;

/// <summary>Phase of the single touch of a frame.</summary>
public enum PointerPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
}
