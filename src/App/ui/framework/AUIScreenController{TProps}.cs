using TenvoraZuvo.App.Core;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.App.UI.Framework;

/// <summary>
/// What every screen shares: its id and properties record, showing and hiding with an optional transition, the six
/// callbacks the layers follow it by, the hooks screens override, the spinner lock on the back key and the pause hooks.
/// Screens override the hooks and call the base first. A screen is created once, inactive, and is only activated and
/// deactivated afterwards. Main thread only.
/// </summary>
public abstract class AUIScreenController<TProps> : Component, IUIScreenController, IScreenControllerInternals
    where TProps : class, IScreenProperties
{
    private enum Phase
    {
        Idle,
        ShowingIn,
        HidingOut,
    }

    private readonly Action _onInFinished;
    private readonly Action _onOutFinished;
    private readonly Action<bool, bool> _onSpinner;
    private ATransitionComponent? _animIn;
    private ATransitionComponent? _animOut;
    private RectTransform? _rect;
    private bool _isVisible;
    private bool _canGoBack = true;
    private int _enabledFrame = -1;
    private Phase _phase;
    private ATransitionComponent? _running;

    protected AUIScreenController()
    {
        // Cached once so that showing and hiding do not allocate.
        _onInFinished = OnInTransitionFinished;
        _onOutFinished = OnOutTransitionFinished;
        _onSpinner = HandleSpinnerAction;
    }

    /// <summary>The transition played when the screen shows; none shows it at once.</summary>
    public ATransitionComponent? AnimIn
    {
        get => _animIn;
        set => _animIn = value;
    }

    /// <summary>The transition played when the screen hides with animation; none hides it at once.</summary>
    public ATransitionComponent? AnimOut
    {
        get => _animOut;
        set => _animOut = value;
    }

    /// <summary>The held record: the template's until the first show with a record, then the latest shown record.</summary>
    public TProps? Properties { get; protected set; }

    public virtual string ScreenId { get; set; } = "";

    public virtual bool IsVisible => _isVisible;

    public virtual Action<IUIScreenController>? InTransitionStarted { get; set; }

    public virtual Action<IUIScreenController>? InTransitionFinished { get; set; }

    public virtual Action<IUIScreenController>? OutTransitionStarted { get; set; }

    public virtual Action<IUIScreenController>? OutTransitionFinished { get; set; }

    public virtual Action<IUIScreenController>? CloseRequest { get; set; }

    public virtual Action<IUIScreenController>? ScreenDestroyed { get; set; }

    /// <summary>The screen's own rectangle, which the transitions move.</summary>
    protected RectTransform RectTransform => _rect ??= GameObject.GetOrAddRectTransform();

    /// <summary>
    /// Stores a record of the screen's type (none keeps the held one), brings the screen to the top of its parent, runs
    /// <see cref="OnPropertiesSet"/> and, for a hidden screen, activates it and plays the in-transition. A record of
    /// another type is refused with an engine error and nothing else happens.
    /// </summary>
    public virtual void Show(IScreenProperties? props = null)
    {
        if (!AcceptsProperties(props)) return;
        // A show that arrives while the out-transition still runs takes the screen over: that run is stopped without its
        // completion (which would deactivate a screen the layer now holds as shown) and the screen shows as a hidden one.
        var wasHiding = _phase == Phase.HidingOut && _running != null;
        if (wasHiding) CancelRunningTransition();
        if (props is TProps typed) SetProperties(typed);
        HierarchyFixOnShow();
        OnPropertiesSet();
        if (!GameObject.ActiveSelf || wasHiding)
        {
            InTransitionStarted?.Invoke(this);
            _phase = Phase.ShowingIn;
            DoAnimation(_animIn, _onInFinished, visible: true);
        }
        else
        {
            InTransitionFinished?.Invoke(this);
        }
    }

    /// <summary>
    /// With <paramref name="animate"/>: raises <see cref="OutTransitionStarted"/> and plays the out-transition; without:
    /// deactivates at once. The end sets <see cref="IsVisible"/> false, deactivates and raises
    /// <see cref="OutTransitionFinished"/>; <see cref="WhileHiding"/> runs last.
    /// </summary>
    public virtual void Hide(bool animate = true)
    {
        // A transition still running (a show's, or an earlier hide's) is stopped without its completion, so the screen
        // gets exactly one outcome: this hide's.
        if (_running != null) CancelRunningTransition();
        ATransitionComponent? transition = null;
        if (animate)
        {
            OutTransitionStarted?.Invoke(this);
            // An inactive screen cannot play a transition (its routines and per-frame steps do not run, so the run would
            // never end); its hide completes at once with the same callbacks.
            if (GameObject.ActiveInHierarchy) transition = _animOut;
        }
        _phase = Phase.HidingOut;
        DoAnimation(transition, _onOutFinished, visible: false);
        WhileHiding();
    }

    /// <summary>Enable hook: takes the app-wide spinner lock, runs <see cref="AddListeners"/>, then listens to the spinner signal.</summary>
    protected override void OnEnable()
    {
        _enabledFrame = Time.FrameCount;
        // One app-wide lock, read here: a screen that was hidden while the spinner came or went takes the current state
        // instead of keeping the one it last heard.
        _canGoBack = !UIFrame.IsBackKeyLockedNow;
        try { AddListeners(); }
        finally { Signals.Get<ShowSpinnerSignal>().AddListener(_onSpinner); }
    }

    /// <summary>
    /// Disable hook: removes what <see cref="Listening"/> holds, then <see cref="RemoveListeners"/> (an exception there
    /// is dropped), then stops listening to the spinner signal.
    /// </summary>
    protected override void OnDisable()
    {
        try
        {
            Listening.RemoveAll();
            RemoveListeners();
        }
        catch (Exception e)
        {
            // A screen that fails to unsubscribe must still be hidden.
            Logger.LogWarning(GetType().Name + ": removing its listeners failed: " + e.Message, e);
        }
        Signals.Get<ShowSpinnerSignal>().RemoveListener(_onSpinner);
    }

    /// <summary>Destroy hook: raises <see cref="ScreenDestroyed"/> (the layer unregisters the screen), then clears every callback.</summary>
    protected override void OnDestroy()
    {
        ScreenDestroyed?.Invoke(this);
        InTransitionStarted = null;
        InTransitionFinished = null;
        OutTransitionStarted = null;
        OutTransitionFinished = null;
        CloseRequest = null;
        ScreenDestroyed = null;
    }

    /// <summary>Per-frame hook. The back key does not come through here: the frame delivers it to every active screen in one fixed order.</summary>
    protected override void Update()
    {
    }

    /// <summary>The listeners the screen holds while it is enabled: filled by <see cref="AddListeners"/>, removed as one when it is disabled.</summary>
    protected Subscription Listening { get; } = new();

    /// <summary>Each time the screen becomes enabled: subscribe buttons, widgets and signals.</summary>
    protected virtual void AddListeners()
    {
    }

    /// <summary>Each time the screen becomes disabled: unsubscribe.</summary>
    protected virtual void RemoveListeners()
    {
    }

    /// <summary>By <see cref="Show"/>, after the record is stored and before the in-transition (a hidden screen is still inactive).</summary>
    protected virtual void OnPropertiesSet()
    {
    }

    /// <summary>The app went to the background (active screens only).</summary>
    protected virtual void OnAppPause()
    {
    }

    /// <summary>The app came back from the background (active screens only).</summary>
    protected virtual void OnAppResume()
    {
    }

    /// <summary>By <see cref="Hide"/>, right after the out-transition was started.</summary>
    protected virtual void WhileHiding()
    {
    }

    /// <summary>Stores the record as <see cref="Properties"/>.</summary>
    protected virtual void SetProperties(TProps props) => Properties = props;

    /// <summary>Before <see cref="OnPropertiesSet"/> on every show; the base does nothing.</summary>
    protected virtual void HierarchyFixOnShow()
    {
    }

    /// <summary>The back key went down while no spinner locked it; every active screen hears the same press.</summary>
    protected virtual void OnBackPressed()
    {
    }

    /// <summary>Pause-change hook: forwards to <see cref="OnAppPause"/> or <see cref="OnAppResume"/>.</summary>
    protected override void OnApplicationPause(bool paused)
    {
        if (paused) OnAppPause();
        else OnAppResume();
    }

    private void DoAnimation(ATransitionComponent? transition, Action callWhenFinished, bool visible)
    {
        if (transition != null)
        {
            if (visible && !GameObject.ActiveSelf) GameObject.SetActive(true);
            _running = transition;
            transition.Animate(RectTransform, callWhenFinished);
        }
        else
        {
            GameObject.SetActive(visible);
            callWhenFinished();
        }
    }

    private void OnInTransitionFinished()
    {
        // A run that a later hide took over ends without a word.
        if (_phase != Phase.ShowingIn) return;
        _phase = Phase.Idle;
        _running = null;
        _isVisible = true;
        InTransitionFinished?.Invoke(this);
    }

    private void OnOutTransitionFinished()
    {
        if (_phase != Phase.HidingOut) return;
        _phase = Phase.Idle;
        _running = null;
        _isVisible = false;
        GameObject.SetActive(false);
        OutTransitionFinished?.Invoke(this);
    }

    private void CancelRunningTransition()
    {
        var running = _running;
        _running = null;
        _phase = Phase.Idle;
        running?.Cancel();
    }

    private void HandleSpinnerAction(bool showSpinner, bool blocker) => _canGoBack = !showSpinner;

    private static bool AcceptsProperties(IScreenProperties? props)
    {
        if (props == null || props is TProps) return true;
        Logger.LogEngineError("Properties passed have wrong type! (" + props.GetType().FullName + " instead of " + typeof(TProps).FullName + ")");
        return false;
    }

    bool IScreenControllerInternals.AcceptsProperties(IScreenProperties? props) => AcceptsProperties(props);

    void IScreenControllerInternals.SetTemplateProperties(IScreenProperties props)
    {
        if (props is not TProps typed)
            throw new InvalidOperationException($"The template of '{GameObject.Name}' gives a {props.GetType().FullName}, but {GetType().FullName} holds a {typeof(TProps).FullName}.");
        Properties = typed;
    }

    void IScreenControllerInternals.SetTemplateTransitions(ATransitionComponent? animIn, ATransitionComponent? animOut)
    {
        _animIn = animIn;
        _animOut = animOut;
    }

    bool IScreenControllerInternals.CanGoBack => _canGoBack;

    int IScreenControllerInternals.EnabledFrame => _enabledFrame;

    void IScreenControllerInternals.DeliverBackKey() => OnBackPressed();
}
