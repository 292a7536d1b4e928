using System.Numerics;
using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.Platform.Ui;

/// <summary>
/// Lets pointer events reach the graphics of its canvas. Disabled, no pointer event reaches any graphic of the canvas.
/// The hit is the topmost raycast target under the pointer in draw order, skipping inactive objects, graphics below a
/// canvas group that does not block raycasts, and children outside a <see cref="RectMask"/>.
/// </summary>
public sealed class GraphicRaycaster : Component
{
    /// <summary>The topmost raycast target of this canvas at a window point, or null.</summary>
    public Graphic? Raycast(Vector2 windowPoint)
    {
        if (!IsActiveAndEnabled) return null;
        return Visit(GameObject, windowPoint, false);
    }

    private static Graphic? Visit(GameObject go, Vector2 p, bool blocked)
    {
        var rt = go.GetComponent<RectTransform>();
        if (rt != null)
        {
            rt.RefreshParts();
            if (rt.Group is { Enabled: true } g) blocked = g.IgnoreParentGroups ? !g.BlocksRaycasts : blocked || !g.BlocksRaycasts;
        }
        var insideMask = rt?.Mask is not { Enabled: true } || rt.ContainsWindowPoint(p);
        if (insideMask)
        {
            for (var i = go.ChildCount - 1; i >= 0; i--)
            {
                var child = go.GetChild(i);
                if (!child.ActiveSelf || child.IsDestroyed) continue;
                var hit = Visit(child, p, blocked);
                if (hit != null) return hit;
            }
        }
        if (rt == null || blocked) return null;
        var graphics = rt.Graphics;
        for (var i = graphics.Length - 1; i >= 0; i--)
        {
            var gr = graphics[i];
            if (gr.Enabled && !gr.IsDestroyed && gr.RaycastTarget && gr.HitTest(p)) return gr;
        }
        return null;
    }
}
