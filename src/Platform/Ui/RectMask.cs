using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.Platform.Ui;

/// <summary>Clips the drawing and the pointer hits of the object's children to its rectangle (its window bounds when rotated).</summary>
public sealed class RectMask : Component
{
    protected override void Awake() => UiState.Touch();

    protected override void OnDestroy() => UiState.Touch();
}
