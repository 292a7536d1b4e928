namespace TenvoraZuvo.Platform.Engine;

/// <summary>
/// The one scene: its root objects, the order in which components get their per-frame calls, and deferred destruction.
/// Main thread only.
/// </summary>
public static class Scene
{
    internal static readonly List<GameObject> RootList = new();
    internal static RoutineScheduler Routines = new();
    internal static InvokeScheduler Invokes = new();

    private static readonly List<(EngineObject Obj, double Due)> _destroys = new();
    private static readonly List<EngineObject> _dueDestroys = new();
    // The orders live in arrays of at least their length (the rest is cleared), so rebuilding them after views were
    // hidden or shown (a scrolling list does it every frame) reuses the arrays. Each keeps a spare of the same kind; a
    // rebuild fills the spare unless a walk still holds it.
    private static Component[] _order = [];
    private static int _orderCount;
    private static Component[] _orderSpare = [];
    private static IDrawable[] _drawables = [];
    private static int _drawableCount;
    private static IDrawable[] _drawableSpare = [];
    private static Component[] _frameOrder = [];
    private static int _frameOrderCount;
    private static int _walks;
    private static bool _orderDirty = true;
    private static readonly List<Component> _orderBuilder = new();
    private static readonly List<IDrawable> _drawBuilder = new();

    /// <summary>The root objects in creation (sibling) order.</summary>
    public static IReadOnlyList<GameObject> RootObjects => RootList;

    /// <summary>The first object with that name, depth-first from the roots.</summary>
    public static GameObject? Find(string name, bool includeInactive = false)
    {
        foreach (var root in RootList)
        {
            var found = FindIn(root, name, includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    private static GameObject? FindIn(GameObject go, string name, bool includeInactive)
    {
        if (!includeInactive && !go.ActiveInHierarchy) return null;
        if (go.Name == name) return go;
        foreach (var child in go.Children)
        {
            var found = FindIn(child, name, includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>The first component of type T in the scene, depth-first from the roots.</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var root in RootList)
        {
            var found = root.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var root in RootList) list.AddRange(root.GetComponentsInChildren<T>(includeInactive));
        return list;
    }

    /// <summary>Number of objects waiting for a deferred destroy.</summary>
    public static int PendingDestroyCount => _destroys.Count;

    internal static void AddRoot(GameObject go)
    {
        RootList.Add(go);
        _orderDirty = true;
    }

    internal static void RemoveRoot(GameObject go)
    {
        RootList.Remove(go);
        _orderDirty = true;
    }

    internal static void OnComponentAdded(Component c) => _orderDirty = true;

    internal static void MarkOrderDirty() => _orderDirty = true;

    /// <summary>Components of active objects in hierarchy order; rebuilt only after the hierarchy changed.</summary>
    internal static ReadOnlySpan<Component> Order
    {
        get
        {
            if (_orderDirty) RebuildOrder();
            return _order.AsSpan(0, _orderCount);
        }
    }

    internal static ReadOnlySpan<IDrawable> Drawables
    {
        get
        {
            if (_orderDirty) RebuildOrder();
            return _drawables.AsSpan(0, _drawableCount);
        }
    }

    private static void RebuildOrder()
    {
        _orderBuilder.Clear();
        _drawBuilder.Clear();
        foreach (var root in RootList) Collect(root);
        var spareFree = _walks == 0 && !ReferenceEquals(_orderSpare, _frameOrder);
        var order = spareFree && _orderSpare.Length >= _orderBuilder.Count ? _orderSpare : new Component[_orderBuilder.Count];
        var drawables = _walks == 0 && _drawableSpare.Length >= _drawBuilder.Count ? _drawableSpare : new IDrawable[_drawBuilder.Count];
        Fill(order, _orderBuilder);
        Fill(drawables, _drawBuilder);
        (_orderSpare, _order, _orderCount) = (_order, order, _orderBuilder.Count);
        (_drawableSpare, _drawables, _drawableCount) = (_drawables, drawables, _drawBuilder.Count);
        _orderBuilder.Clear();
        _drawBuilder.Clear();
        _orderDirty = false;
    }

    private static void Fill<T>(T[] into, List<T> from)
    {
        from.CopyTo(into);
        Array.Clear(into, from.Count, into.Length - from.Count);
    }

    private static void Collect(GameObject go)
    {
        if (!go.ActiveInHierarchy) return;
        foreach (var c in go.ComponentList)
        {
            _orderBuilder.Add(c);
            if (c is IDrawable d) _drawBuilder.Add(d);
        }
        foreach (var child in go.ChildList) Collect(child);
    }

    // ---- frame phases ---------------------------------------------------------

    internal static void RunUpdate()
    {
        // The set of this frame: components activated later wait for the next frame.
        if (_orderDirty) RebuildOrder();
        _frameOrder = _order;
        _frameOrderCount = _orderCount;
        for (var i = 0; i < _frameOrderCount; i++)
        {
            var c = _frameOrder[i];
            if (!c.IsActiveAndEnabled) continue;
            if (!c.Started)
            {
                c.RunStart();
                if (!c.IsActiveAndEnabled) continue;
            }
            c.RunUpdate();
        }
    }

    internal static void RunLateUpdate()
    {
        for (var i = 0; i < _frameOrderCount; i++)
        {
            var c = _frameOrder[i];
            if (c.IsActiveAndEnabled && c.Started) c.RunLateUpdate();
        }
    }

    internal static void CollectDraw(DrawList list)
    {
        if (_orderDirty) RebuildOrder();
        var drawables = _drawables;
        var count = _drawableCount;
        _walks++;
        try
        {
            for (var i = 0; i < count; i++)
            {
                var d = drawables[i];
                if (d is Component { IsActiveAndEnabled: true }) d.Draw(list);
            }
        }
        finally
        {
            _walks--;
        }
    }

    internal static void BroadcastPause(bool paused)
    {
        if (_orderDirty) RebuildOrder();
        var order = _order;
        var count = _orderCount;
        _walks++;
        try
        {
            for (var i = 0; i < count; i++)
                if (order[i].IsActiveAndEnabled) order[i].RunPause(paused);
        }
        finally
        {
            _walks--;
        }
    }

    // ---- destruction ----------------------------------------------------------

    internal static void RequestDestroy(EngineObject obj, float delaySeconds)
    {
        if (delaySeconds <= 0) obj.IsDestroyPending = true;
        _destroys.Add((obj, Time.TimeSinceStart + Math.Max(0, delaySeconds)));
    }

    internal static void DestroyNow(EngineObject obj) => obj.DestroyInternal();

    /// <summary>Carries out the destroys that are due, in the order they were asked; destroys asked by destroy hooks follow in the same pass.</summary>
    internal static void ProcessDestroys()
    {
        for (var pass = 0; pass < 16 && _destroys.Count > 0; pass++)
        {
            var now = Time.TimeSinceStart;
            _dueDestroys.Clear();
            for (var i = 0; i < _destroys.Count; i++)
            {
                if (_destroys[i].Due > now + 1e-9) continue;
                _dueDestroys.Add(_destroys[i].Obj);
                _destroys.RemoveAt(i);
                i--;
            }
            if (_dueDestroys.Count == 0) return;
            foreach (var obj in _dueDestroys)
                if (!obj.IsDestroyed) obj.DestroyInternal();
            _dueDestroys.Clear();
        }
    }

    /// <summary>Quit: every component hears it, then the roots are destroyed in order, running their hooks.</summary>
    internal static void Shutdown()
    {
        foreach (var root in RootList.ToArray())
            foreach (var c in root.GetComponentsInChildren<Component>(includeInactive: true))
                if (!c.IsDestroyed) c.RunQuit();
        foreach (var root in RootList.ToArray())
            if (!root.IsDestroyed) root.DestroyInternal();
        Reset();
    }

    internal static void Reset()
    {
        RootList.Clear();
        _destroys.Clear();
        Routines.Clear();
        Invokes.Clear();
        Routines = new RoutineScheduler();
        Invokes = new InvokeScheduler();
        _order = [];
        _orderCount = 0;
        _orderSpare = [];
        _drawables = [];
        _drawableCount = 0;
        _drawableSpare = [];
        _frameOrder = [];
        _frameOrderCount = 0;
        _walks = 0;
        _orderDirty = true;
    }
}
