using System.Collections;
using System.Reflection;

namespace TenvoraZuvo.Platform.Engine;

/// <summary>
/// Behaviour attached to a <see cref="GameObject"/>. Hooks, in the order the engine calls them:
/// <c>Awake</c> (inside AddComponent), <c>OnEnable</c> (when active and enabled), <c>Start</c> (just before the first
/// <c>Update</c>), <c>Update</c> and <c>LateUpdate</c> (every frame while active and enabled), <c>OnDisable</c>, <c>OnDestroy</c>.
/// Per-frame hooks run depth-first in hierarchy order (scene roots in creation order, children in sibling order,
/// components in the order they were added), over the set of components that were active when the frame began.
/// An exception thrown by a hook is logged to the engine log and does not stop the frame.
/// </summary>
public abstract class Component : EngineObject
{
    private bool _enabled = true;
    private GameObject? _gameObject;
    private List<Coroutine>? _routines;
    private List<InvokeEntry>? _invokes;

    internal bool Awoken;
    internal bool Started;
    internal bool EnableHookActive;

    /// <summary>The object this component is attached to.</summary>
    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException("Component is not attached.");

    internal void Attach(GameObject owner)
    {
        _gameObject = owner;
        Name = owner.Name;
    }

    /// <summary>Enabling or disabling runs the enable or disable hook inside the setter when the object is active.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value || IsDestroyed) return;
            _enabled = value;
            if (_gameObject == null || !_gameObject.ActiveInHierarchy) return;
            if (value) RunEnable();
            else RunDisable();
        }
    }

    /// <summary>True when the component is enabled, not destroyed and its object is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => !IsDestroyed && _enabled && _gameObject != null && _gameObject.ActiveInHierarchy;

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);

    // ---- hooks --------------------------------------------------------------

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    /// <summary>Called on active, enabled components when the application is paused (true) or resumed (false).</summary>
    protected virtual void OnApplicationPause(bool paused) { }

    /// <summary>Called on every component before the scene is torn down at quit.</summary>
    protected virtual void OnApplicationQuit() { }

    internal void RunAwake()
    {
        if (Awoken) return;
        Awoken = true;
        Guard(Awake, nameof(Awake));
    }

    internal void RunEnable()
    {
        if (EnableHookActive) return;
        EnableHookActive = true;
        Scene.MarkOrderDirty();
        try { OnEnable(); }
        catch (Exception e) { ReportHookException(nameof(OnEnable), e); }
    }

    internal void RunDisable()
    {
        if (!EnableHookActive) return;
        EnableHookActive = false;
        Scene.MarkOrderDirty();
        try { OnDisable(); }
        catch (Exception e) { ReportHookException(nameof(OnDisable), e); }
    }

    internal void RunStart()
    {
        if (Started) return;
        Started = true;
        Guard(Start, nameof(Start));
    }

    // The per-frame calls and the enable hooks (recycled views run them every frame) avoid Guard: a method-group
    // delegate per call would allocate.
    internal void RunUpdate()
    {
        try { Update(); }
        catch (Exception e) { ReportHookException(nameof(Update), e); }
    }

    internal void RunLateUpdate()
    {
        try { LateUpdate(); }
        catch (Exception e) { ReportHookException(nameof(LateUpdate), e); }
    }

    internal void RunPause(bool paused)
    {
        try { OnApplicationPause(paused); }
        catch (Exception e) { ReportHookException(nameof(OnApplicationPause), e); }
    }

    internal void RunQuit() => Guard(OnApplicationQuit, nameof(OnApplicationQuit));

    private void Guard(Action hook, string name)
    {
        try { hook(); }
        catch (Exception e) { ReportHookException(name, e); }
    }

    internal void ReportHookException(string hook, Exception e) =>
        EngineLog.Error($"Exception in {GetType().FullName}.{hook} on '{_gameObject?.Name}': {e}");

    internal override void DestroyInternal()
    {
        if (IsDestroyed) return;
        StopAllCoroutines();
        if (EnableHookActive) RunDisable();
        FinishDestroy();
        _gameObject?.RemoveComponentEntry(this);
    }

    internal void FinishDestroy()
    {
        if (IsDestroyed) return;
        CancelInvoke();
        StopAllCoroutines();
        IsDestroyed = true;
        Guard(OnDestroy, nameof(OnDestroy));
    }

    // ---- routines -----------------------------------------------------------

    /// <summary>
    /// Starts a routine: it runs at once up to its first yield, then resumes as its yields say
    /// (null: next frame; <see cref="WaitForEndOfFrame"/>; <see cref="WaitForSeconds"/>; <see cref="WaitForSecondsRealtime"/>;
    /// <see cref="WaitUntil"/>; <see cref="WaitWhile"/>; a nested enumerator or another <see cref="Coroutine"/>).
    /// It stops when the object is deactivated or destroyed. On an inactive object nothing starts and a warning is logged.
    /// </summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var co = new Coroutine(this, routine);
        if (IsDestroyed || _gameObject == null || !_gameObject.ActiveInHierarchy)
        {
            EngineLog.Warning($"Coroutine couldn't be started because the game object '{_gameObject?.Name}' is inactive.");
            co.Finish();
            return co;
        }
        (_routines ??= new()).Add(co);
        Scene.Routines.Start(co);
        return co;
    }

    public void StopCoroutine(Coroutine? routine)
    {
        if (routine == null || routine.Owner != this) return;
        routine.Finish();
        _routines?.Remove(routine);
    }

    public void StopAllCoroutines()
    {
        if (_routines == null || _routines.Count == 0) return;
        foreach (var co in _routines) co.Finish();
        _routines.Clear();
    }

    internal void RoutineEnded(Coroutine co) => _routines?.Remove(co);

    // ---- delayed invokes ----------------------------------------------------

    /// <summary>Calls the parameterless method named <paramref name="methodName"/> after the given scaled seconds.</summary>
    public void Invoke(string methodName, float seconds) => InvokeRepeating(methodName, seconds, 0f);

    /// <summary>Like <see cref="Invoke"/>, then again every <paramref name="repeatSeconds"/> (0: once).</summary>
    public void InvokeRepeating(string methodName, float seconds, float repeatSeconds)
    {
        var method = GetType().GetMethod(methodName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        if (method == null)
        {
            EngineLog.Error($"Trying to Invoke method: {GetType().Name}.{methodName} couldn't be called.");
            return;
        }
        var entry = new InvokeEntry(this, methodName, method, Time.TimeSinceStart + Math.Max(0f, seconds), repeatSeconds);
        (_invokes ??= new()).Add(entry);
        Scene.Invokes.Add(entry);
    }

    public void CancelInvoke()
    {
        if (_invokes == null) return;
        foreach (var e in _invokes) e.Cancelled = true;
        _invokes.Clear();
    }

    public void CancelInvoke(string methodName)
    {
        if (_invokes == null) return;
        for (var i = _invokes.Count - 1; i >= 0; i--)
        {
            if (_invokes[i].MethodName != methodName) continue;
            _invokes[i].Cancelled = true;
            _invokes.RemoveAt(i);
        }
    }

    public bool IsInvoking() => _invokes is { Count: > 0 };

    public bool IsInvoking(string methodName) => _invokes?.Exists(e => e.MethodName == methodName) ?? false;

    internal void InvokeEnded(InvokeEntry entry) => _invokes?.Remove(entry);
}
