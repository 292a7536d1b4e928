namespace TenvoraZuvo.Platform.Ui;

/// <summary>What an animation track drives on its target object.</summary>
public enum AnimatedProperty
{
    /// <summary>Local scale x and y together.</summary>
    Scale,
    ScaleX,
    ScaleY,
    PositionX,
    PositionY,
    /// <summary>Z rotation in degrees.</summary>
    RotationZ,
    /// <summary>The alpha of the target's canvas group (one is added when missing).</summary>
    Alpha,
}
