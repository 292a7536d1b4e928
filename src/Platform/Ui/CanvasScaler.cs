using System.Numerics;
using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.Platform.Ui;

/// <summary>
/// Scales a root canvas from a reference resolution (portrait 1080 x 1920 by default) to the window.
/// The default mode, <see cref="CanvasScaleMode.Expand"/>, scales by the smaller factor, so a layout made for the
/// reference size fits entirely and anchored edges follow the window on the longer axis.
/// </summary>
public sealed class CanvasScaler : Component
{
    private Vector2 _reference = new(1080, 1920);
    private CanvasScaleMode _mode = CanvasScaleMode.Expand;
    private float _match;
    private float _constant = 1f;

    public Vector2 ReferenceResolution { get => _reference; set { _reference = value; UiState.Touch(); } }
    public CanvasScaleMode ScaleMode { get => _mode; set { _mode = value; UiState.Touch(); } }

    /// <summary>0 matches the width, 1 the height (for <see cref="CanvasScaleMode.MatchWidthOrHeight"/>).</summary>
    public float MatchWidthOrHeight { get => _match; set { _match = Math.Clamp(value, 0, 1); UiState.Touch(); } }

    public float ConstantScale { get => _constant; set { _constant = value; UiState.Touch(); } }

    /// <summary>The scale factor for a window of the given size in pixels.</summary>
    public float ComputeScale(int width, int height)
    {
        if (_mode == CanvasScaleMode.ConstantPixelSize || _reference.X <= 0 || _reference.Y <= 0)
            return _constant > 0 ? _constant : 1f;
        var sx = Math.Max(1, width) / _reference.X;
        var sy = Math.Max(1, height) / _reference.Y;
        return _mode switch
        {
            CanvasScaleMode.Expand => Math.Min(sx, sy),
            CanvasScaleMode.Shrink => Math.Max(sx, sy),
            _ => MathF.Exp(MathF.Log(sx) * (1 - _match) + MathF.Log(sy) * _match),
        };
    }

    protected override void Awake() => UiState.Touch();

    protected override void OnDestroy() => UiState.Touch();

    internal float CurrentScale => ComputeScale(Screen.Width, Screen.Height);
}
