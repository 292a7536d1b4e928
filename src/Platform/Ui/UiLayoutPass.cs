using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.Platform.Ui;

/// <summary>
/// The layout of every enabled root canvas, run each frame before the end-of-frame routines: sizes are asked for
/// bottom-up and set top-down, widths first and then heights, so wrapped text knows its width before it reports its height.
/// </summary>
internal static class UiLayoutPass
{
    public static void RunAll()
    {
        var canvases = UiState.Canvases;
        for (var i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (c.IsActiveAndEnabled && c.IsRootCanvas) Run(c.RectTransform);
        }
    }

    private static int _counter;

    /// <summary>Number of the layout pass running now; 0 outside a pass (sizes are then asked for afresh).</summary>
    internal static int Pass { get; private set; }

    public static void Run(RectTransform root)
    {
        var outer = Pass;
        Pass = ++_counter == 0 ? ++_counter : _counter;
        try
        {
            var go = root.GameObject;
            CalcHorizontal(go);
            SetHorizontal(go);
            CalcVertical(go);
            SetVertical(go);
        }
        finally { Pass = outer; }
    }

    private static void CalcHorizontal(GameObject go)
    {
        for (var i = 0; i < go.ChildCount; i++)
        {
            var child = go.GetChild(i);
            if (child.ActiveSelf) CalcHorizontal(child);
        }
        var rt = go.GetComponent<RectTransform>();
        if (rt == null) return;
        rt.RefreshParts();
        foreach (var e in rt.LayoutElements)
            if (IsOn(e))
            {
                try { e.CalculateLayoutInputHorizontal(); }
                catch (Exception ex) { Fail(go, ex); }
            }
    }

    private static void CalcVertical(GameObject go)
    {
        for (var i = 0; i < go.ChildCount; i++)
        {
            var child = go.GetChild(i);
            if (child.ActiveSelf) CalcVertical(child);
        }
        var rt = go.GetComponent<RectTransform>();
        if (rt == null) return;
        foreach (var e in rt.LayoutElements)
            if (IsOn(e))
            {
                try { e.CalculateLayoutInputVertical(); }
                catch (Exception ex) { Fail(go, ex); }
            }
    }

    private static void SetHorizontal(GameObject go)
    {
        var rt = go.GetComponent<RectTransform>();
        if (rt != null)
            foreach (var c in rt.LayoutControllers)
                if (IsOn(c))
                {
                    try { c.SetLayoutHorizontal(); }
                    catch (Exception ex) { Fail(go, ex); }
                }
        for (var i = 0; i < go.ChildCount; i++)
        {
            var child = go.GetChild(i);
            if (child.ActiveSelf) SetHorizontal(child);
        }
    }

    private static void SetVertical(GameObject go)
    {
        var rt = go.GetComponent<RectTransform>();
        if (rt != null)
        {
            foreach (var c in rt.LayoutControllers)
                if (IsOn(c))
                {
                    try { c.SetLayoutVertical(); }
                    catch (Exception ex) { Fail(go, ex); }
                }
            // The parent placed this object before this visit and its own controllers just ran: its size is final.
            try { rt.ReportSize(); }
            catch (Exception ex) { Fail(go, ex); }
        }
        for (var i = 0; i < go.ChildCount; i++)
        {
            var child = go.GetChild(i);
            if (child.ActiveSelf) SetVertical(child);
        }
    }

    private static bool IsOn(object component) => component is Component { Enabled: true, IsDestroyed: false };

    private static void Fail(GameObject go, Exception e) => EngineLog.Error($"Layout of '{go.Name}' failed: {e}");
}
