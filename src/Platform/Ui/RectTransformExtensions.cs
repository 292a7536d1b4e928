using System.Numerics;

namespace TenvoraZuvo.Platform.Ui;

/// <summary>Fluent placement helpers for building UI trees in code.</summary>
public static class RectTransformExtensions
{
    /// <summary>Fills the parent, inset by the given margins.</summary>
    public static RectTransform Stretch(this RectTransform rt, float left = 0, float right = 0, float top = 0, float bottom = 0)
    {
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.OffsetMin = new Vector2(left, bottom);
        rt.OffsetMax = new Vector2(-right, -top);
        return rt;
    }

    /// <summary>
    /// Anchors to one point of the parent (0,0 bottom-left; 0.5,0.5 centre; 0,1 top-left) and leaves the pivot alone, so
    /// <see cref="At"/> places the element's pivot (by default its centre) at that offset from the point, and a
    /// rotation or scale turns about the pivot.
    /// </summary>
    public static RectTransform AnchorAt(this RectTransform rt, float x, float y)
    {
        rt.AnchorMin = rt.AnchorMax = new Vector2(x, y);
        return rt;
    }

    /// <summary>
    /// Anchors to one point of the parent and puts the pivot on the same point of the element, so the element's
    /// matching corner or edge sits at <see cref="At"/>'s offset from the parent's (the top-left corner of a child
    /// pinned at 0,1 sits at the parent's top-left corner plus the offset).
    /// </summary>
    public static RectTransform PinAt(this RectTransform rt, float x, float y)
    {
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(x, y);
        return rt;
    }

    public static RectTransform Anchors(this RectTransform rt, Vector2 min, Vector2 max)
    {
        rt.AnchorMin = min;
        rt.AnchorMax = max;
        return rt;
    }

    public static RectTransform WithPivot(this RectTransform rt, float x, float y)
    {
        rt.Pivot = new Vector2(x, y);
        return rt;
    }

    /// <summary>Sets the anchored position (canvas units, y up).</summary>
    public static RectTransform At(this RectTransform rt, float x, float y)
    {
        rt.AnchoredPosition = new Vector2(x, y);
        return rt;
    }

    /// <summary>Sets the size with the current anchors.</summary>
    public static RectTransform Sized(this RectTransform rt, float width, float height)
    {
        rt.SetSizeWithCurrentAnchors(RectAxis.Horizontal, width);
        rt.SetSizeWithCurrentAnchors(RectAxis.Vertical, height);
        return rt;
    }

    /// <summary>A horizontal band across the parent at a distance from its top.</summary>
    public static RectTransform TopBand(this RectTransform rt, float top, float height, float left = 0, float right = 0)
    {
        rt.AnchorMin = new Vector2(0, 1);
        rt.AnchorMax = new Vector2(1, 1);
        rt.Pivot = new Vector2(0.5f, 1);
        rt.SizeDelta = new Vector2(-(left + right), height);
        rt.AnchoredPosition = new Vector2((left - right) / 2, -top);
        return rt;
    }

    /// <summary>Adds a <see cref="LayoutElement"/> with a preferred height (and width when given).</summary>
    public static RectTransform PreferSize(this RectTransform rt, float height, float width = -1)
    {
        var e = rt.GameObject.GetOrAddComponent<LayoutElement>();
        e.PreferredHeight = height;
        if (width >= 0) e.PreferredWidth = width;
        return rt;
    }
}
