namespace TenvoraZuvo.Platform.Ui;

/// <summary>A value at a time (seconds from the clip's start).</summary>
public readonly record struct Keyframe(float Time, float Value);
