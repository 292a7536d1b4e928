using TenvoraZuvo.App.Core;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.App.UI.Framework;

/// <summary>
/// The one entry point through which the app opens and closes screens: it owns the panel, window and popup layers,
/// registers each screen with the layer of its kind (building a screen handed over to be built later before anything
/// is asked of it), forwards every open, close and query by screen id, asks the engine
/// to unload unused assets after every close (also a refused one), turns the popup layer's block requests into
/// switching the canvas's touch raycaster off and on, and delivers the back key. Main thread only.
/// </summary>
public class UIFrame : Component
{
    /// <summary>The panels that stay on screen for the whole run; <see cref="HideAll"/> shows them again.</summary>
    private static readonly string[] _panelsKeptOnScreen = [Constants.View.VIEW_TOAST, Constants.View.VIEW_PROGRESS];

    private static UIFrame? _instance;

    private readonly Action _onBlock;
    private readonly Action _onUnblock;
    private readonly Action<bool, bool> _onSpinner;
    private readonly List<IScreenControllerInternals> _backPanels = new();
    private readonly List<IScreenControllerInternals> _backWindows = new();
    private readonly List<IScreenControllerInternals> _backPopups = new();
    private Canvas? _mainCanvas;
    private CanvasScaler? _canvasScaler;
    private GraphicRaycaster? _graphicRaycaster;
    private bool _backKeyLocked;
    private bool _listeningToSpinner;
    private ScreenBacklog? _backlog;
    private int _backlogFrame;

    public UIFrame()
    {
        _onBlock = OnRequestScreenBlock;
        _onUnblock = OnRequestScreenUnblock;
        _onSpinner = OnShowSpinner;
    }

    /// <summary>The frame, from the end of its initialisation on.</summary>
    public static UIFrame Instance => _instance ?? throw new InvalidOperationException("The screen frame has not been created yet.");

    /// <summary>Whether a frame has been initialised (and not destroyed).</summary>
    public static bool HasInstance => _instance != null;

    /// <summary>The app-wide spinner lock of the back key; false without a frame.</summary>
    internal static bool IsBackKeyLockedNow => _instance?._backKeyLocked ?? false;

    /// <summary>Initialise in the creation hook (the template leaves it set).</summary>
    public bool InitializeOnAwake { get; set; } = true;

    /// <summary>Found among the children by <see cref="Initialize"/> when not set.</summary>
    public PanelUILayer? PanelLayer { get; set; }

    /// <summary>Found among the children by <see cref="Initialize"/> when not set.</summary>
    public WindowUILayer? WindowLayer { get; set; }

    /// <summary>Found among the children by <see cref="Initialize"/> when not set.</summary>
    public PopupUILayer? PopupLayer { get; set; }

    public Canvas? MainCanvas => _mainCanvas ??= GetComponent<Canvas>();

    public CanvasScaler? CanvasScaler => _canvasScaler ??= GetComponent<CanvasScaler>();

    /// <summary>The main canvas's touch raycaster; switched off while a popup shows itself.</summary>
    public GraphicRaycaster? GraphicRaycaster => _graphicRaycaster;

    /// <summary>Whether touch input is switched off.</summary>
    public bool IsInputBlocked => _graphicRaycaster is { Enabled: false };

    /// <summary>Whether a spinner shown through <see cref="ShowSpinnerSignal"/> locks the back key of every screen.</summary>
    public bool IsBackKeyLocked => _backKeyLocked;

    /// <summary>
    /// How long of each frame's clock the frame spends building the screens still to be built, after the frame that
    /// handed them over; at least one screen is built per frame while any is left.
    /// </summary>
    public double ScreenBuildBudgetSeconds { get; set; } = 0.008;

    /// <summary>Whether some screen templates handed over to be built later are not made or not built yet.</summary>
    public bool HasScreensToBuild => _backlog is { IsEmpty: false };

    /// <summary>Makes every screen template still to be made, then builds every screen still to be built, in order. Main thread only.</summary>
    public void BuildAllScreens()
    {
        _backlog?.BuildAll();
        _backlog = null;
    }

    /// <summary>
    /// Takes the templates to build: each one at once when its id is asked for, the rest from the next frame on, when the
    /// templates made later are handed to their worker.
    /// </summary>
    internal void BuildLater(ScreenBacklog backlog)
    {
        _backlog = backlog;
        _backlogFrame = Time.FrameCount;
    }

    protected override void Awake()
    {
        if (InitializeOnAwake) Initialize();
    }

    /// <summary>Finds and initialises the three layers (each missing one is reported, the others still set up), takes the raycaster, then becomes <see cref="Instance"/>.</summary>
    public virtual void Initialize()
    {
        PanelLayer ??= GameObject.GetComponentInChildren<PanelUILayer>(includeInactive: true);
        if (PanelLayer == null) Logger.LogEngineError("[UI Frame] UI Frame lacks Panel Layer!");
        else PanelLayer.Initialize();

        WindowLayer ??= GameObject.GetComponentInChildren<WindowUILayer>(includeInactive: true);
        if (WindowLayer == null) Logger.LogEngineError("[UI Frame] UI Frame lacks Window Layer!");
        else WindowLayer.Initialize();

        PopupLayer ??= GameObject.GetComponentInChildren<PopupUILayer>(includeInactive: true);
        if (PopupLayer == null) Logger.LogEngineError("[UI Frame] UI Frame lacks popup Layer!");
        else
        {
            PopupLayer.Initialize();
            PopupLayer.RequestScreenBlock -= _onBlock;
            PopupLayer.RequestScreenUnblock -= _onUnblock;
            PopupLayer.RequestScreenBlock += _onBlock;
            PopupLayer.RequestScreenUnblock += _onUnblock;
        }

        _graphicRaycaster = MainCanvas?.GetComponent<GraphicRaycaster>();
        if (!_listeningToSpinner)
        {
            Signals.Get<ShowSpinnerSignal>().AddListener(_onSpinner);
            _listeningToSpinner = true;
        }
        _instance = this;
    }

    protected override void OnDestroy()
    {
        if (_listeningToSpinner) Signals.Get<ShowSpinnerSignal>().RemoveListener(_onSpinner);
        _listeningToSpinner = false;
        if (PopupLayer != null)
        {
            PopupLayer.RequestScreenBlock -= _onBlock;
            PopupLayer.RequestScreenUnblock -= _onUnblock;
        }
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    // ---- windows ------------------------------------------------------------

    public void OpenWindow(string screenId)
    {
        Prepare(screenId);
        if (HasWindowLayer()) WindowLayer!.ShowScreenById(screenId);
    }

    public void OpenWindow<T>(string screenId, T properties) where T : class, IWindowProperties
    {
        Prepare(screenId);
        if (HasWindowLayer()) WindowLayer!.ShowScreenById(screenId, properties);
    }

    public void CloseWindow(string screenId)
    {
        Prepare(screenId);
        if (HasWindowLayer()) WindowLayer!.HideScreenById(screenId);
        Unload();
    }

    public void CloseAllWindows(bool animate = true)
    {
        if (HasWindowLayer()) WindowLayer!.HideAll(animate);
        Unload();
    }

    public void ReplaceWindow(string screenId)
    {
        Prepare(screenId);
        if (HasWindowLayer()) WindowLayer!.ReplaceScreenById(screenId);
    }

    public void CloseCurrentWindow()
    {
        var current = WindowLayer?.CurrentWindow;
        if (current != null) CloseWindow(current.ScreenId);
    }

    /// <summary>The current window's id, or the empty string.</summary>
    public string CurrentWindowId() => WindowLayer?.CurrentWindow?.ScreenId ?? "";

    // ---- popups -------------------------------------------------------------

    public void OpenPopup(string screenId)
    {
        Prepare(screenId);
        if (HasPopupLayer()) PopupLayer!.ShowScreenById(screenId);
    }

    public void OpenPopup<T>(string screenId, T properties) where T : class, IPopupProperties
    {
        Prepare(screenId);
        if (HasPopupLayer()) PopupLayer!.ShowScreenById(screenId, properties);
    }

    public void ClosePopup(string screenId)
    {
        Prepare(screenId);
        if (HasPopupLayer()) PopupLayer!.HideScreenById(screenId);
        Unload();
    }

    public void CloseAllPopups(bool animate = true)
    {
        if (HasPopupLayer()) PopupLayer!.HideAll(animate);
        Unload();
    }

    /// <summary>The current popup's id, or the empty string.</summary>
    public string CurrentPopupId() => PopupLayer?.CurrentPopup?.ScreenId ?? "";

    // ---- panels -------------------------------------------------------------

    public void ShowPanel(string screenId)
    {
        Prepare(screenId);
        if (HasPanelLayer()) PanelLayer!.ShowScreenById(screenId);
    }

    public void ShowPanel<T>(string screenId, T properties) where T : class, IPanelProperties
    {
        Prepare(screenId);
        if (HasPanelLayer()) PanelLayer!.ShowScreenById(screenId, properties);
    }

    public void HidePanel(string screenId)
    {
        Prepare(screenId);
        if (HasPanelLayer()) PanelLayer!.HideScreenById(screenId);
        Unload();
    }

    public void HideAllPanels(bool animate = true)
    {
        if (HasPanelLayer()) PanelLayer!.HideAll(animate);
        Unload();
    }

    public bool IsPanelOpen(string screenId) => PanelLayer?.IsPanelVisible(screenId) ?? false;

    // ---- everything ---------------------------------------------------------

    /// <summary>
    /// Closes every window, hides every panel and closes every popup (each followed by an unload), then shows the
    /// toast and progress panels again.
    /// </summary>
    public void HideAll(bool animate = true)
    {
        CloseAllWindows(animate);
        HideAllPanels(animate);
        CloseAllPopups(animate);
        // Logout and restart call this; the toasts and the spinner must keep working for the rest of the run.
        if (PanelLayer == null) return;
        foreach (var id in _panelsKeptOnScreen)
        {
            Prepare(id);
            if (PanelLayer.IsScreenRegistered(id)) PanelLayer.ShowScreenById(id);
        }
    }

    /// <summary>Opens a window or shows a panel by id; a popup id does nothing.</summary>
    public void ShowScreen(string screenId)
    {
        if (IsScreenRegistered(screenId, out var type))
        {
            if (type == typeof(IWindowController)) OpenWindow(screenId);
            else if (type == typeof(IPanelController)) ShowPanel(screenId);
            return;
        }
        Logger.LogEngineError("Tried to open Screen id " + screenId + " but it's not registered as Window or Panel!");
    }

    public bool IsScreenRegistered(string screenId) => IsScreenRegistered(screenId, out _);

    /// <summary>Whether the window, popup or panel layer (asked in this order) holds the id, and the controller interface of that layer.</summary>
    public bool IsScreenRegistered(string screenId, out Type? type)
    {
        Prepare(screenId);
        if (WindowLayer != null && WindowLayer.IsScreenRegistered(screenId))
        {
            type = typeof(IWindowController);
            return true;
        }
        if (PopupLayer != null && PopupLayer.IsScreenRegistered(screenId))
        {
            type = typeof(IPopupController);
            return true;
        }
        if (PanelLayer != null && PanelLayer.IsScreenRegistered(screenId))
        {
            type = typeof(IPanelController);
            return true;
        }
        type = null;
        return false;
    }

    /// <summary>
    /// Registers a window, else a popup, else a panel with its layer (any other controller is ignored), then lets that
    /// layer place the screen's object when one is given, also when the layer refused a duplicate id.
    /// </summary>
    public void RegisterScreen(string screenId, IUIScreenController controller, RectTransform? screenTransform)
    {
        Prepare(screenId);
        switch (controller)
        {
            case IWindowController window:
                if (!HasWindowLayer()) return;
                WindowLayer!.RegisterScreen(screenId, window);
                if (screenTransform != null) WindowLayer.ReparentScreen(controller, screenTransform);
                break;
            case IPopupController popup:
                if (!HasPopupLayer()) return;
                PopupLayer!.RegisterScreen(screenId, popup);
                if (screenTransform != null) PopupLayer.ReparentScreen(controller, screenTransform);
                break;
            case IPanelController panel:
                if (!HasPanelLayer()) return;
                PanelLayer!.RegisterScreen(screenId, panel);
                if (screenTransform != null) PanelLayer.ReparentScreen(controller, screenTransform);
                break;
        }
    }

    public void RegisterWindow<TScreen>(string screenId, TScreen controller) where TScreen : IWindowController
    {
        Prepare(screenId);
        if (HasWindowLayer()) WindowLayer!.RegisterScreen(screenId, controller);
    }

    public void UnregisterWindow<TScreen>(string screenId, TScreen controller) where TScreen : IWindowController
    {
        Prepare(screenId);
        if (HasWindowLayer()) WindowLayer!.UnregisterScreen(screenId, controller);
    }

    public void RegisterPopup<TScreen>(string screenId, TScreen controller) where TScreen : IPopupController
    {
        Prepare(screenId);
        if (HasPopupLayer()) PopupLayer!.RegisterScreen(screenId, controller);
    }

    public void UnregisterPopup<TScreen>(string screenId, TScreen controller) where TScreen : IPopupController
    {
        Prepare(screenId);
        if (HasPopupLayer()) PopupLayer!.UnregisterScreen(screenId, controller);
    }

    public void RegisterPanel<TScreen>(string screenId, TScreen controller) where TScreen : IPanelController
    {
        Prepare(screenId);
        if (HasPanelLayer()) PanelLayer!.RegisterScreen(screenId, controller);
    }

    public void UnregisterPanel<TScreen>(string screenId, TScreen controller) where TScreen : IPanelController
    {
        Prepare(screenId);
        if (HasPanelLayer()) PanelLayer!.UnregisterScreen(screenId, controller);
    }

    // ---- back key -----------------------------------------------------------

    /// <summary>
    /// The back key goes to every screen that was active when the frame began and is not locked by the spinner, in one
    /// fixed order: the panels, then the windows, then the popups, each bottom to top in drawing order. The recipients
    /// are chosen before any of them runs, so each judges by the state before the press (the tab bar sees the popup
    /// that is about to close itself), and a screen shown by an earlier handler does not hear the same press. A screen
    /// that an earlier handler deactivated has removed its listeners and is skipped. Before that, screens still to be
    /// built are built within the frame's budget.
    /// </summary>
    protected override void Update()
    {
        if (_backlog != null && Time.FrameCount > _backlogFrame)
        {
            _backlog.BuildSome(ScreenBuildBudgetSeconds);
            if (_backlog.IsEmpty) _backlog = null;
        }
        if (!Input.BackKeyDown || _backKeyLocked) return;
        var frame = Time.FrameCount;
        try
        {
            CollectBackKeyReceivers(GameObject, frame);
            Deliver(_backPanels);
            Deliver(_backWindows);
            Deliver(_backPopups);
        }
        finally
        {
            _backPanels.Clear();
            _backWindows.Clear();
            _backPopups.Clear();
        }
    }

    private void CollectBackKeyReceivers(GameObject parent, int frame)
    {
        var children = parent.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.ActiveInHierarchy) continue;
            var screen = child.GetComponent<IScreenControllerInternals>();
            if (screen == null)
            {
                CollectBackKeyReceivers(child, frame);
                continue;
            }
            // Enabled in this very frame: it was not on screen when the key went down.
            if (!screen.IsActiveAndEnabled || screen.EnabledFrame >= frame || !screen.CanGoBack) continue;
            switch (screen)
            {
                case IPanelController:
                    _backPanels.Add(screen);
                    break;
                case IWindowController:
                    _backWindows.Add(screen);
                    break;
                case IPopupController:
                    _backPopups.Add(screen);
                    break;
            }
        }
    }

    private static void Deliver(List<IScreenControllerInternals> screens)
    {
        for (var i = 0; i < screens.Count; i++)
        {
            var screen = screens[i];
            if (!screen.IsActiveAndEnabled) continue;
            try { screen.DeliverBackKey(); }
            catch (Exception e) { Logger.LogEngineError("Exception in " + screen.GetType().FullName + ".OnBackPressed: " + e); }
        }
    }

    private void OnShowSpinner(bool showSpinner, bool blocker) => _backKeyLocked = showSpinner;

    // ---- helpers ------------------------------------------------------------

    private void OnRequestScreenBlock()
    {
        if (_graphicRaycaster != null) _graphicRaycaster.Enabled = false;
    }

    private void OnRequestScreenUnblock()
    {
        if (_graphicRaycaster != null) _graphicRaycaster.Enabled = true;
    }

    private static void Unload() => Resources.UnloadUnusedAssets();

    // A screen still to be built is built before anything is asked of it, so every request by id behaves as if every
    // screen had been built at the start.
    private void Prepare(string screenId)
    {
        if (_backlog == null || !_backlog.Holds(screenId)) return;
        _backlog.BuildNow(screenId);
        if (_backlog is { IsEmpty: true }) _backlog = null;
    }

    private bool HasWindowLayer()
    {
        if (WindowLayer != null) return true;
        Logger.LogEngineError("[UI Frame] UI Frame lacks Window Layer!");
        return false;
    }

    private bool HasPopupLayer()
    {
        if (PopupLayer != null) return true;
        Logger.LogEngineError("[UI Frame] UI Frame lacks popup Layer!");
        return false;
    }

    private bool HasPanelLayer()
    {
        if (PanelLayer != null) return true;
        Logger.LogEngineError("[UI Frame] UI Frame lacks Panel Layer!");
        return false;
    }
}
