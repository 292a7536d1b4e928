namespace TenvoraZuvo.Platform.Ui;

/// <summary>Reads the sizes the layout components of an object report (the highest priority that has an opinion wins, the largest value among equals).</summary>
public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rt, int axis) => axis == 0 ? GetMinWidth(rt) : GetMinHeight(rt);

    public static float GetPreferredSize(RectTransform rt, int axis) => axis == 0 ? GetPreferredWidth(rt) : GetPreferredHeight(rt);

    public static float GetFlexibleSize(RectTransform rt, int axis) => axis == 0 ? GetFlexibleWidth(rt) : GetFlexibleHeight(rt);

    public static float GetMinWidth(RectTransform rt) => Get(rt, 0, 0);
    public static float GetPreferredWidth(RectTransform rt) => Math.Max(Get(rt, 0, 0), Get(rt, 1, 0));
    public static float GetFlexibleWidth(RectTransform rt) => Get(rt, 2, 0);
    public static float GetMinHeight(RectTransform rt) => Get(rt, 0, 1);
    public static float GetPreferredHeight(RectTransform rt) => Math.Max(Get(rt, 0, 1), Get(rt, 1, 1));
    public static float GetFlexibleHeight(RectTransform rt) => Get(rt, 2, 1);

    /// <summary>Whether a layout element on the object asks to be left out of layout groups.</summary>
    public static bool IgnoresLayout(RectTransform rt)
    {
        rt.RefreshParts();
        foreach (var e in rt.LayoutElements)
            if (e is LayoutElement { IgnoreLayout: true, Enabled: true }) return true;
        return false;
    }

    // kind: 0 min, 1 preferred, 2 flexible
    private static float Get(RectTransform rt, int kind, int axis)
    {
        rt.RefreshParts();
        var best = 0f;
        var bestPriority = int.MinValue;
        foreach (var e in rt.LayoutElements)
        {
            if (e is Engine.Component { Enabled: false }) continue;
            var v = kind switch
            {
                0 => axis == 0 ? e.MinWidth : e.MinHeight,
                1 => axis == 0 ? e.PreferredWidth : e.PreferredHeight,
                _ => axis == 0 ? e.FlexibleWidth : e.FlexibleHeight,
            };
            if (v < 0) continue;
            if (e.LayoutPriority > bestPriority)
            {
                bestPriority = e.LayoutPriority;
                best = v;
            }
            else if (e.LayoutPriority == bestPriority && v > best) best = v;
        }
        return best;
    }
}
