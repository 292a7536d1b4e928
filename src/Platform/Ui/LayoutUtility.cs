namespace TenvoraZuvo.Platform.Ui;

/// <summary>Reads the sizes the layout components of an object report (the highest priority that has an opinion wins, the largest value among equals).</summary>
public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rt, int axis) => axis == 0 ? GetMinWidth(rt) : GetMinHeight(rt);

    public static float GetPreferredSize(RectTransform rt, int axis) => axis == 0 ? GetPreferredWidth(rt) : GetPreferredHeight(rt);

    public static float GetFlexibleSize(RectTransform rt, int axis) => axis == 0 ? GetFlexibleWidth(rt) : GetFlexibleHeight(rt);

    public static float GetMinWidth(RectTransform rt) => Sizes(rt, 0).LayoutMin[0];
    public static float GetPreferredWidth(RectTransform rt) => Sizes(rt, 0).LayoutPreferred[0];
    public static float GetFlexibleWidth(RectTransform rt) => Sizes(rt, 0).LayoutFlexible[0];
    public static float GetMinHeight(RectTransform rt) => Sizes(rt, 1).LayoutMin[1];
    public static float GetPreferredHeight(RectTransform rt) => Sizes(rt, 1).LayoutPreferred[1];
    public static float GetFlexibleHeight(RectTransform rt) => Sizes(rt, 1).LayoutFlexible[1];

    /// <summary>Whether a layout element on the object asks to be left out of layout groups.</summary>
    public static bool IgnoresLayout(RectTransform rt) => Sizes(rt, 0).LayoutIgnored;

    /// <summary>
    /// Reads the object's sizes on one axis. Within a layout pass they are read once and kept for the rest of the pass
    /// (children report before their parents ask, so the kept values are final); outside a pass they are read afresh.
    /// </summary>
    private static RectTransform Sizes(RectTransform rt, int axis)
    {
        var pass = UiLayoutPass.Pass;
        if (pass != 0 && rt.LayoutStamp[axis] == pass) return rt;
        rt.RefreshParts();
        float min = 0, preferred = 0, flexible = 0;
        int minP = int.MinValue, prefP = int.MinValue, flexP = int.MinValue;
        var ignored = false;
        foreach (var e in rt.LayoutElements)
        {
            if (e is Engine.Component { Enabled: false }) continue;
            if (e is LayoutElement { IgnoreLayout: true }) ignored = true;
            var priority = e.LayoutPriority;
            Take(axis == 0 ? e.MinWidth : e.MinHeight, priority, ref min, ref minP);
            Take(axis == 0 ? e.PreferredWidth : e.PreferredHeight, priority, ref preferred, ref prefP);
            Take(axis == 0 ? e.FlexibleWidth : e.FlexibleHeight, priority, ref flexible, ref flexP);
        }
        rt.LayoutMin[axis] = min;
        rt.LayoutPreferred[axis] = Math.Max(min, preferred);
        rt.LayoutFlexible[axis] = flexible;
        if (axis == 0) rt.LayoutIgnored = ignored;
        rt.LayoutStamp[axis] = pass;
        return rt;
    }

    // The highest priority with an opinion (a value of 0 or more) wins; among equals the largest value.
    private static void Take(float v, int priority, ref float best, ref int bestPriority)
    {
        if (v < 0) return;
        if (priority > bestPriority)
        {
            bestPriority = priority;
            best = v;
        }
        else if (priority == bestPriority && v > best) best = v;
    }
}
