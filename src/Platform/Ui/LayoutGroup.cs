using System.Numerics;
using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.Platform.Ui;

/// <summary>
/// Base of the components that place their children: it gathers the active children that take part in layout,
/// reports the group's own sizes to the layout and offers the placing helpers. Positions along an axis are measured
/// from the left edge (axis 0) or downwards from the top edge (axis 1) of the group's rectangle.
/// Derive from it to write a group of your own (override the four layout calls).
/// </summary>
public abstract class LayoutGroup : Component, ILayoutElement, ILayoutController
{
    private readonly float[] _min = new float[2];
    private readonly float[] _preferred = new float[2];
    private readonly float[] _flexible = new float[2];
    private RectTransform? _rt;

    /// <summary>The children laid out in the current pass, in sibling order.</summary>
    protected List<RectTransform> RectChildren { get; } = new();

    public Padding Padding { get; set; } = new();

    public Alignment ChildAlignment { get; set; } = Alignment.UpperLeft;

    public RectTransform RectTransform => _rt ??= GameObject.GetOrAddRectTransform();

    protected override void Awake()
    {
        _rt = GameObject.GetOrAddRectTransform();
        UiState.Touch();
    }

    /// <summary>Gathers the children; derived groups call it first.</summary>
    public virtual void CalculateLayoutInputHorizontal()
    {
        RectChildren.Clear();
        var go = GameObject;
        for (var i = 0; i < go.ChildCount; i++)
        {
            var child = go.GetChild(i);
            if (!child.ActiveSelf || child.IsDestroyed) continue;
            var rt = child.GetComponent<RectTransform>();
            if (rt == null || LayoutUtility.IgnoresLayout(rt)) continue;
            RectChildren.Add(rt);
        }
    }

    public abstract void CalculateLayoutInputVertical();
    public abstract void SetLayoutHorizontal();
    public abstract void SetLayoutVertical();

    public float MinWidth => _min[0];
    public float PreferredWidth => _preferred[0];
    public float FlexibleWidth => _flexible[0];
    public float MinHeight => _min[1];
    public float PreferredHeight => _preferred[1];
    public float FlexibleHeight => _flexible[1];
    public virtual int LayoutPriority => 0;

    protected float GetTotalMinSize(int axis) => _min[axis];
    protected float GetTotalPreferredSize(int axis) => _preferred[axis];
    protected float GetTotalFlexibleSize(int axis) => _flexible[axis];

    protected void SetLayoutInputForAxis(float min, float preferred, float flexible, int axis)
    {
        _min[axis] = min;
        _preferred[axis] = preferred;
        _flexible[axis] = flexible;
    }

    /// <summary>0, 0.5 or 1: where the child alignment puts content along the axis.</summary>
    protected float GetAlignmentOnAxis(int axis) =>
        axis == 0 ? (int)ChildAlignment % 3 * 0.5f : (int)ChildAlignment / 3 * 0.5f;

    /// <summary>Where content of the given size (padding excluded) starts along the axis, by the child alignment.</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        var size = axis == 0 ? RectTransform.Width : RectTransform.Height;
        var padding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        var surplus = size - requiredSpaceWithoutPadding - padding;
        return (axis == 0 ? Padding.Left : Padding.Top) + surplus * GetAlignmentOnAxis(axis);
    }

    /// <summary>Places a child at <paramref name="pos"/> along the axis, keeping its size.</summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float pos)
    {
        var size = axis == 0 ? child.Width : child.Height;
        SetChildAlongAxis(child, axis, pos, size);
    }

    /// <summary>Places and sizes a child along the axis; the child is anchored to the group's upper-left corner.</summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float pos, float size)
    {
        var amin = child.AnchorMin;
        var amax = child.AnchorMax;
        var sd = child.SizeDelta;
        var ap = child.AnchoredPosition;
        if (axis == 0)
        {
            amin.X = amax.X = 0;
            sd.X = size;
            ap.X = pos + size * child.Pivot.X;
        }
        else
        {
            amin.Y = amax.Y = 1;
            sd.Y = size;
            ap.Y = -pos - size * (1 - child.Pivot.Y);
        }
        child.AnchorMin = amin;
        child.AnchorMax = amax;
        child.SizeDelta = sd;
        child.AnchoredPosition = ap;
    }

    protected static float GetChildSize(RectTransform child, int axis) => axis == 0 ? child.Width : child.Height;

    internal static Vector2 Axis(float x, float y) => new(x, y);
}
