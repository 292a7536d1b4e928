using System.Numerics;
using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.Platform.Ui;

/// <summary>
/// Something a canvas draws for its object: a colour, a flag for whether pointer events can hit it, and the drawing
/// itself. Drawn before the object's children. Controls tint their target graphic on press and when disabled; the tint
/// multiplies <see cref="Color"/> without changing it.
/// </summary>
public abstract class Graphic : Component
{
    private RectTransform? _rt;

    public Color Color { get; set; } = Color.White;

    /// <summary>Whether pointer hits stop at this graphic. A full-screen target with no handler swallows every touch behind it.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The tint a control applies (white when none).</summary>
    public Color Tint { get; internal set; } = Color.White;

    public RectTransform RectTransform => _rt ??= GameObject.GetOrAddRectTransform();

    protected override void Awake() => _rt = GameObject.GetOrAddRectTransform();

    /// <summary>The colour to draw with: <see cref="Color"/> times the tint times the alpha of the groups above.</summary>
    protected Color DrawColor(UiDrawContext ctx)
    {
        var c = Color * Tint;
        return c with { A = c.A * ctx.Alpha };
    }

    /// <summary>Adds this graphic's draw commands.</summary>
    protected internal abstract void Populate(UiDrawContext ctx);

    /// <summary>Whether a window point hits the graphic; the rectangle by default.</summary>
    public virtual bool HitTest(Vector2 windowPoint) => RectTransform.ContainsWindowPoint(windowPoint);
}
