using System.Buffers;

namespace TenvoraZuvo.Platform.Engine;

/// <summary>
/// A named node of the scene with an active flag, a parent, ordered children and components.
/// Lifecycle rules:
/// <list type="bullet">
/// <item>The creation hook (<c>Awake</c>) of a component runs inside <see cref="AddComponent{T}"/>, also on an inactive object,
/// so a component's fields exist before anything else touches it.</item>
/// <item>The enable hook runs inside <see cref="AddComponent{T}"/> when the object is active in the hierarchy, and inside
/// <see cref="SetActive"/> / <see cref="SetParent"/> whenever the object becomes active in the hierarchy (parents before children,
/// components in the order they were added). The disable hook runs the same way when it stops being active.</item>
/// <item>Deactivating an object stops the routines of all its components (and of its children's).</item>
/// </list>
/// All members are main-thread only.
/// </summary>
public sealed class GameObject : EngineObject
{
    private readonly List<Component> _components = new();
    private readonly List<GameObject> _children = new();
    private bool _activeSelf = true;
    private bool _activeInHierarchy = true;

    /// <summary>Creates an active root object at the end of the scene's root list.</summary>
    public GameObject(string name = "GameObject")
    {
        Name = name;
        Scene.AddRoot(this);
    }

    /// <summary>Creates an object under <paramref name="parent"/> (last sibling), active unless <paramref name="active"/> is false.</summary>
    public GameObject(string name, GameObject? parent, bool active = true) : this(name)
    {
        if (!active) SetActive(false);
        if (parent != null) SetParent(parent);
    }

    public GameObject? Parent { get; private set; }

    public IReadOnlyList<GameObject> Children => _children;

    public int ChildCount => _children.Count;

    public GameObject GetChild(int index) => _children[index];

    public IReadOnlyList<Component> Components => _components;

    /// <summary>The object's own flag.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>True when this object and all its parents are active.</summary>
    public bool ActiveInHierarchy => _activeInHierarchy && !IsDestroyed;

    /// <summary>Free-form tag, unused by the engine.</summary>
    public string Tag { get; set; } = "";

    // ---- components ---------------------------------------------------------

    /// <summary>Adds a new component; runs its creation hook and, when the object is active, its enable hook before returning.</summary>
    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>Adds a component of the given type (it needs a parameterless constructor).</summary>
    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type))
            throw new ArgumentException($"{type.FullName} is not a component", nameof(type));
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    private Component AddComponent(Component component)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add a component to destroyed object '{Name}'.");
        component.Attach(this);
        _components.Add(component);
        Scene.OnComponentAdded(component);
        component.RunAwake();
        if (ActiveInHierarchy && component.Enabled && !component.IsDestroyed) component.RunEnable();
        return component;
    }

    internal void RemoveComponentEntry(Component component)
    {
        _components.Remove(component);
        Scene.MarkOrderDirty();
    }

    /// <summary>The first component that is a <typeparamref name="T"/> (exact type, base type or interface), or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (!c.IsDestroyed && c is T t) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    /// <summary>All components that are a <typeparamref name="T"/>, in the order added.</summary>
    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (!c.IsDestroyed && c is T t) list.Add(t);
        return list;
    }

    /// <summary>Depth-first search of this object and its children (pre-order); inactive ones only with <paramref name="includeInactive"/>.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in _children)
        {
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>All matching components of this object and its children, depth-first pre-order.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in _components)
            if (!c.IsDestroyed && c is T t) list.Add(t);
        foreach (var child in _children) child.CollectInChildren(list, includeInactive);
    }

    /// <summary>The first matching component on this object or one of its parents.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o != null; o = o.Parent)
        {
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Finds a descendant by a slash-separated path of names ("Panel/Button"), active or not.</summary>
    public GameObject? FindChild(string path)
    {
        GameObject? current = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            GameObject? next = null;
            foreach (var child in current!._children)
                if (child.Name == part) { next = child; break; }
            if (next == null) return null;
            current = next;
        }
        return current;
    }

    // ---- activity -----------------------------------------------------------

    /// <summary>Sets the object's own flag; enable or disable hooks of the affected subtree run inside this call.</summary>
    public void SetActive(bool value)
    {
        if (IsDestroyed || _activeSelf == value) return;
        _activeSelf = value;
        RefreshActive(Parent?.ActiveInHierarchy ?? true);
    }

    private void RefreshActive(bool parentActive)
    {
        var now = _activeSelf && parentActive;
        if (now == _activeInHierarchy) return;
        _activeInHierarchy = now;
        Scene.MarkOrderDirty();
        // Copies: a hook may add components or children, or move objects around. The copies are rented, so
        // recycling views (hiding and showing them every frame) allocates nothing.
        var count = _components.Count;
        var components = ArrayPool<Component>.Shared.Rent(count);
        try
        {
            _components.CopyTo(components);
            if (now)
            {
                for (var i = 0; i < count; i++)
                {
                    if (!_activeInHierarchy) return;
                    var c = components[i];
                    if (c.Enabled && !c.IsDestroyed && c.GameObject == this) c.RunEnable();
                }
            }
            else
            {
                for (var i = 0; i < count; i++)
                {
                    var c = components[i];
                    if (c.IsDestroyed) continue;
                    c.StopAllCoroutines();
                    if (c.Enabled) c.RunDisable();
                }
            }
        }
        finally
        {
            ArrayPool<Component>.Shared.Return(components, clearArray: true);
        }
        var childCount = _children.Count;
        if (childCount == 0) return;
        var children = ArrayPool<GameObject>.Shared.Rent(childCount);
        try
        {
            _children.CopyTo(children);
            for (var i = 0; i < childCount; i++)
            {
                var child = children[i];
                if (child.Parent == this) child.RefreshActive(_activeInHierarchy);
            }
        }
        finally
        {
            ArrayPool<GameObject>.Shared.Return(children, clearArray: true);
        }
    }

    // ---- hierarchy ----------------------------------------------------------

    /// <summary>
    /// Moves the object under <paramref name="parent"/> as its last child (null makes it a root).
    /// World placement is not kept: layout is relative to the new parent.
    /// </summary>
    public void SetParent(GameObject? parent)
    {
        if (IsDestroyed || parent == Parent) return;
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"Cannot parent '{Name}' under its own descendant.");
        if (parent != null && parent.IsDestroyed) throw new InvalidOperationException("Cannot parent under a destroyed object.");

        if (Parent != null) Parent._children.Remove(this);
        else Scene.RemoveRoot(this);
        Parent = parent;
        if (parent != null) parent._children.Add(this);
        else Scene.AddRoot(this);
        Scene.MarkOrderDirty();
        ParentChanged?.Invoke();
        RefreshActive(parent?.ActiveInHierarchy ?? true);
    }

    /// <summary>Raised after <see cref="SetParent"/> moved the object; layout uses it.</summary>
    public event Action? ParentChanged;

    // The lists themselves, for the scene's walks: an interface enumerator would be boxed on every walk.
    internal List<Component> ComponentList => _components;

    internal List<GameObject> ChildList => _children;

    private List<GameObject> SiblingList => Parent?._children ?? Scene.RootList;

    /// <summary>Index among the parent's children (or among the scene roots). Setting it moves the object.</summary>
    public int SiblingIndex
    {
        get => SiblingList.IndexOf(this);
        set
        {
            var list = SiblingList;
            var from = list.IndexOf(this);
            var to = Math.Clamp(value, 0, list.Count - 1);
            if (from < 0 || from == to) return;
            list.RemoveAt(from);
            list.Insert(to, this);
            Scene.MarkOrderDirty();
        }
    }

    public void SetAsLastSibling() => SiblingIndex = SiblingList.Count - 1;

    public void SetAsFirstSibling() => SiblingIndex = 0;

    /// <summary>Whether this object is <paramref name="other"/> or lies under it.</summary>
    public bool IsChildOf(GameObject other)
    {
        for (var o = this; o != null; o = o.Parent)
            if (o == other) return true;
        return false;
    }

    /// <summary>The slash-separated names from the root down to this object.</summary>
    public string Path => Parent == null ? Name : Parent.Path + "/" + Name;

    // ---- static lookups -----------------------------------------------------

    /// <summary>The first active object in the scene with that name (depth-first), or null.</summary>
    public static GameObject? Find(string name) => Scene.Find(name, includeInactive: false);

    // ---- destruction --------------------------------------------------------

    internal override void DestroyInternal()
    {
        if (IsDestroyed) return;
        // Children first in their order so that nothing outlives its parent.
        var wasActive = _activeInHierarchy;
        foreach (var c in _components.ToArray())
        {
            if (c.IsDestroyed) continue;
            c.StopAllCoroutines();
            if (wasActive && c.Enabled) c.RunDisable();
        }
        foreach (var child in _children.ToArray()) child.DestroyInternal();
        foreach (var c in _components.ToArray())
            if (!c.IsDestroyed) c.FinishDestroy();
        _components.Clear();
        _activeInHierarchy = false;
        IsDestroyed = true;
        if (Parent != null) Parent._children.Remove(this);
        else Scene.RemoveRoot(this);
        Parent = null;
        Scene.MarkOrderDirty();
    }
}
