using System.Numerics;
using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.Platform.Ui;

/// <summary>
/// Turns the frame's pointer and keyboard input into UI events, once per frame after the components' updates:
/// press (pointer down, and selection of the pressed control or loss of the current selection), drag (begin, drag, end;
/// a drag that leaves the pressed object cancels its click), release (pointer up, then click on the same object), wheel
/// scroll, and the per-frame turn of the selected object. Each event goes to the nearest object, from the hit graphic up,
/// that has a handler for it. Hits come from the canvases' <see cref="GraphicRaycaster"/>s; the topmost canvas wins.
/// Main thread only. An exception in a handler is logged and the frame goes on.
/// </summary>
public static class EventSystem
{
    private static readonly PointerEventData _pointer = new();
    private static GameObject? _selected;
    private static bool _pressed;
    private static readonly List<int> _pathA = new(), _pathB = new();

    /// <summary>Pointer travel in window pixels before a held press becomes a drag.</summary>
    public static float DragThreshold { get; set; } = 10f;

    /// <summary>Off, no pointer or keyboard event reaches the UI.</summary>
    public static bool Enabled { get; set; } = true;

    /// <summary>The selected object (a focused input field, the last pressed control), or null.</summary>
    public static GameObject? CurrentSelected
    {
        get
        {
            UiState.EnsureSystems();
            if (_selected is { IsDestroyed: true }) _selected = null;
            return _selected;
        }
    }

    /// <summary>The pointer of the current or last press.</summary>
    public static PointerEventData CurrentPointer => _pointer;

    /// <summary>Selects <paramref name="go"/> (null clears): the old selection hears deselect, then the new one select.</summary>
    public static void SetSelected(GameObject? go)
    {
        UiState.EnsureSystems();
        if (ReferenceEquals(_selected, go)) return;
        var old = _selected;
        _selected = go;
        if (old is { IsDestroyed: false }) Send<IDeselectHandler>(old, static (h, e) => h.OnDeselect(e));
        if (go != null && ReferenceEquals(_selected, go)) Send<ISelectHandler>(go, static (h, e) => h.OnSelect(e));
    }

    /// <summary>The topmost raycast target under a window point over all canvases, or null.</summary>
    public static Graphic? Raycast(Vector2 windowPoint)
    {
        UiState.EnsureSystems();
        Graphic? best = null;
        Canvas? bestCanvas = null;
        foreach (var canvas in UiState.Canvases)
        {
            if (!canvas.IsActiveAndEnabled || !canvas.IsRootCanvas) continue;
            var raycaster = canvas.GetComponent<GraphicRaycaster>();
            if (raycaster == null) continue;
            var hit = raycaster.Raycast(windowPoint);
            if (hit == null) continue;
            if (bestCanvas == null || DrawsAfter(canvas.GameObject, bestCanvas.GameObject))
            {
                best = hit;
                bestCanvas = canvas;
            }
        }
        return best;
    }

    /// <summary>Whether a raycast target lies under the pointer.</summary>
    public static bool IsPointerOverUi => Raycast(Input.PointerPosition) != null;

    internal static void ResetState()
    {
        _selected = null;
        _pressed = false;
        Enabled = true;
        _pointer.PointerPress = _pointer.PointerDrag = null;
        _pointer.PressRaycast = _pointer.CurrentRaycast = null;
        _pointer.Dragging = false;
    }

    internal static void ProcessFrame()
    {
        if (!Enabled) return;
        var e = _pointer;
        e.Position = Input.PointerPosition;
        e.Delta = Input.PointerDelta;
        e.ScrollDelta = Input.ScrollDelta;
        if (Input.PointerDown) Press(e);
        if (_pressed) Move(e);
        if (Input.PointerUp && _pressed) Release(e);
        else if (_pressed && !Input.PointerHeld && !Input.PointerDown) Release(e);
        if (e.ScrollDelta != Vector2.Zero) Scroll(e);
        var selected = CurrentSelected;
        if (selected is { ActiveInHierarchy: true }) Send<IUpdateSelectedHandler>(selected, static (h, ev) => h.OnUpdateSelected(ev));
    }

    private static void Press(PointerEventData e)
    {
        var hit = Raycast(e.Position);
        var go = hit?.GameObject;
        e.PressPosition = e.Position;
        e.PressRaycast = e.CurrentRaycast = hit;
        e.EligibleForClick = true;
        e.Dragging = false;
        // Pressing anything but the selected object (or its children) ends the selection, e.g. an input field's focus.
        var selectTarget = FindHandler<ISelectHandler>(go);
        if (!ReferenceEquals(selectTarget, _selected)) SetSelected(null);
        var press = FindHandler<IPointerDownHandler>(go) ?? FindHandler<IPointerClickHandler>(go);
        e.PointerPress = press;
        if (press != null) Send<IPointerDownHandler>(press, static (h, ev) => h.OnPointerDown(ev));
        e.PointerDrag = FindHandler<IDragHandler>(go);
        if (e.PointerDrag != null) Send<IInitializePotentialDragHandler>(e.PointerDrag, static (h, ev) => h.OnInitializePotentialDrag(ev));
        _pressed = true;
    }

    private static void Move(PointerEventData e)
    {
        var drag = e.PointerDrag;
        if (drag == null || drag.IsDestroyed) return;
        if (!e.Dragging && Vector2.Distance(e.Position, e.PressPosition) >= DragThreshold)
        {
            e.Dragging = true;
            Send<IBeginDragHandler>(drag, static (h, ev) => h.OnBeginDrag(ev));
            if (!ReferenceEquals(e.PointerPress, drag) && e.PointerPress != null)
            {
                Send<IPointerUpHandler>(e.PointerPress, static (h, ev) => h.OnPointerUp(ev));
                e.EligibleForClick = false;
                e.PointerPress = null;
            }
        }
        if (e.Dragging && e.Delta != Vector2.Zero) Send<IDragHandler>(drag, static (h, ev) => h.OnDrag(ev));
    }

    private static void Release(PointerEventData e)
    {
        _pressed = false;
        var press = e.PointerPress;
        if (press is { IsDestroyed: false }) Send<IPointerUpHandler>(press, static (h, ev) => h.OnPointerUp(ev));
        var hit = Raycast(e.Position);
        e.CurrentRaycast = hit;
        var click = FindHandler<IPointerClickHandler>(hit?.GameObject);
        if (press != null && e.EligibleForClick && ReferenceEquals(click, press))
            Send<IPointerClickHandler>(press, static (h, ev) => h.OnPointerClick(ev));
        if (e.Dragging && e.PointerDrag is { IsDestroyed: false } drag) Send<IEndDragHandler>(drag, static (h, ev) => h.OnEndDrag(ev));
        e.Dragging = false;
        e.PointerPress = null;
        e.PointerDrag = null;
    }

    private static void Scroll(PointerEventData e)
    {
        var hit = Raycast(e.Position);
        e.CurrentRaycast = hit;
        var target = FindHandler<IScrollHandler>(hit?.GameObject);
        if (target != null) Send<IScrollHandler>(target, static (h, ev) => h.OnScroll(ev));
    }

    /// <summary>The nearest object from <paramref name="go"/> upwards with an active, enabled component implementing T.</summary>
    public static GameObject? FindHandler<T>(GameObject? go) where T : class
    {
        for (var o = go; o != null; o = o.Parent)
        {
            var comps = o.Components;
            for (var i = 0; i < comps.Count; i++)
                if (comps[i] is T && comps[i].IsActiveAndEnabled) return o;
        }
        return null;
    }

    private static void Send<T>(GameObject go, Action<T, PointerEventData> call) where T : class
    {
        var comps = go.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not T handler || !comps[i].IsActiveAndEnabled) continue;
            try { call(handler, _pointer); }
            catch (Exception ex) { EngineLog.Error($"UI event {typeof(T).Name} on '{go.Name}' threw: {ex}"); }
        }
    }

    /// <summary>Whether <paramref name="a"/> comes after <paramref name="b"/> in hierarchy (draw) order.</summary>
    private static bool DrawsAfter(GameObject a, GameObject b)
    {
        FillPath(a, _pathA);
        FillPath(b, _pathB);
        for (var i = 0; i < Math.Min(_pathA.Count, _pathB.Count); i++)
            if (_pathA[i] != _pathB[i]) return _pathA[i] > _pathB[i];
        return _pathA.Count > _pathB.Count;
    }

    private static void FillPath(GameObject go, List<int> path)
    {
        path.Clear();
        for (var o = go; o != null; o = o.Parent) path.Add(o.SiblingIndex);
        path.Reverse();
    }
}
