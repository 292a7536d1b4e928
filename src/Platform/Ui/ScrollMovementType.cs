namespace TenvoraZuvo.Platform.Ui;

/// <summary>How a scroll view's content behaves at its ends.</summary>
public enum ScrollMovementType
{
    /// <summary>It moves freely.</summary>
    Unrestricted,
    /// <summary>It can be pulled past an end and springs back when let go.</summary>
    Elastic,
    /// <summary>It stops at the ends.</summary>
    Clamped,
}
