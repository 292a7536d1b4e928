/*
 * Stacks children from top to bottom and sizes them on both axes. For each axis the Calculate
 * method must run before the Set method: CalcAlongAxis stores the group's minimum, preferred and
 * flexible totals, and SetChildrenAlongAxis reads the vertical ones back to share out the real
 * height. Both take a child's sizes from ChildSizes, so the totals and the placement agree.
 */
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.App.Chat.Kit;

/// <summary>
/// A vertical layout group whose children may carry a <see cref="CustomLayoutGroupElement"/> that sets their own
/// horizontal alignment instead of the group's. It always sets both the position and size of every child.
/// </summary>
public class CustomLayoutGroup : LayoutGroup
{
    private float m_Spacing;
    private bool m_ChildForceExpandWidth = true;
    private bool m_ChildForceExpandHeight = true;

    public float spacing { get => m_Spacing; set => Set(ref m_Spacing, value); }

    public bool childForceExpandWidth { get => m_ChildForceExpandWidth; set => Set(ref m_ChildForceExpandWidth, value); }

    public bool childForceExpandHeight { get => m_ChildForceExpandHeight; set => Set(ref m_ChildForceExpandHeight, value); }

    private static void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        // The layout runs every frame, so a changed value is picked up by the next pass.
        field = value;
    }

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        CalcAlongAxis(0);
    }

    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1);

    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0);

    public override void SetLayoutVertical() => SetChildrenAlongAxis(1);

    private (float Min, float Preferred, float Flexible) ChildSizes(RectTransform child, int axis)
    {
        var flexible = LayoutUtility.GetFlexibleSize(child, axis);
        // Force-expand gives a child at least one flexible unit, so it shares spare room even if
        // it asks for none; a larger value of its own is kept.
        if (axis == 0 ? m_ChildForceExpandWidth : m_ChildForceExpandHeight) flexible = Math.Max(flexible, 1);
        return (LayoutUtility.GetMinSize(child, axis), LayoutUtility.GetPreferredSize(child, axis), flexible);
    }

    private void CalcAlongAxis(int axis)
    {
        float padding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        var totalMin = padding;
        var totalPreferred = padding;
        var totalFlexible = 0f;
        foreach (var child in RectChildren)
        {
            var (min, preferred, flexible) = ChildSizes(child, axis);
            if (axis == 0)
            {
                // Across the stack the widest child decides; down the stack, in the other branch,
                // sizes and gaps add up.
                totalMin = Math.Max(min + padding, totalMin);
                totalPreferred = Math.Max(preferred + padding, totalPreferred);
                totalFlexible = Math.Max(flexible, totalFlexible);
            }
            else
            {
                totalMin += min + m_Spacing;
                totalPreferred += preferred + m_Spacing;
                totalFlexible += flexible;
            }
        }
        if (axis == 1 && RectChildren.Count > 0)
        {
            // The loop added a gap after each child, and the last has none. Three children of 20
            // with spacing 5 and padding 10 give 10 + 75 - 5 = 80.
            totalMin -= m_Spacing;
            totalPreferred -= m_Spacing;
        }
        SetLayoutInputForAxis(totalMin, Math.Max(totalMin, totalPreferred), totalFlexible, axis);
    }

    private void SetChildrenAlongAxis(int axis)
    {
        var rect = RectTransform;
        if (axis == 0)
        {
            var width = rect.Width;
            var inner = width - Padding.Horizontal;
            foreach (var child in RectChildren)
            {
                var (min, preferred, flexible) = ChildSizes(child, 0);
                // With inner width 200, minimum 50 and preferred 120, a child gets 120, or 200 if
                // it is flexible. The upper bound is at least min, since Math.Clamp throws when
                // its bounds cross.
                var size = Math.Clamp(inner, min, Math.Max(min, flexible > 0 ? width : preferred));
                var alignment = child.GameObject.GetComponent<CustomLayoutGroupElement>()?.anchor ?? ChildAlignment;
                // The remainder by 3 is the column, 0 to 2, and half of it the share of free width
                // put on the left. Width 300, padding 10 on each side and size 100 leave 180, so
                // column 1 gives x = 10 + 90 = 100.
                var x = Padding.Left + (width - (Padding.Horizontal + size)) * ((int)alignment % 3) * 0.5f;
                SetChildAlongAxis(child, 0, x, size);
            }
            return;
        }
        var height = rect.Height;
        var totalMin = GetTotalMinSize(1);
        var totalPreferred = GetTotalPreferredSize(1);
        var totalFlexible = GetTotalFlexibleSize(1);
        float pos = Padding.Top;
        // When no child can take the spare height, the whole stack is moved by the group's
        // alignment instead.
        if (totalFlexible == 0 && height > totalPreferred) pos = GetStartOffset(1, totalPreferred - Padding.Vertical);
        // How far children grow from minimum to preferred: height 150 between totals 100 and 200
        // gives 0.5, so a child of 20 to 40 gets 30. Equal totals would divide by zero.
        var factor = totalMin == totalPreferred ? 0 : Math.Clamp((height - totalMin) / (totalPreferred - totalMin), 0, 1);
        // Height beyond the preferred total, per flexible unit: 260 against 200 with 3 units gives
        // 20 each.
        var share = height > totalPreferred && totalFlexible > 0 ? (height - totalPreferred) / totalFlexible : 0;
        foreach (var child in RectChildren)
        {
            var (min, preferred, flexible) = ChildSizes(child, 1);
            var size = min + (preferred - min) * factor + share * flexible;
            SetChildAlongAxis(child, 1, pos, size);
            pos += size + m_Spacing;
        }
    }
}
