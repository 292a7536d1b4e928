using System.Numerics;

namespace TenvoraZuvo.Platform.Engine;

/// <summary>The pointer seen as one touch, in window pixels with y growing downwards.</summary>
public readonly record struct Touch(Vector2 Position, Vector2 DeltaPosition, PointerPhase Phase);
