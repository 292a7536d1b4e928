using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.App.UI.Framework;

/// <summary>
/// The window layer: at most one current window, a first-in first-out queue of windows waiting for the current one to
/// close, and a history from which the previous window comes back when the current one closes (while a window is
/// current, the top of the history is its entry). Priority windows live under <see cref="PriorityParaLayer"/>.
/// Window transitions raise the block requests, but nothing turns them into blocking input. Main thread only.
/// </summary>
public sealed class WindowUILayer : AUILayer<IWindowController>
{
    private readonly Action<IUIScreenController> _onInFinished;
    private readonly Action<IUIScreenController> _onOutFinished;
    private readonly Action<IUIScreenController> _onCloseRequested;
    private IWindowController? _cWin;
    private Queue<WindowHistoryEntry> windowQueue = new();
    private Stack<WindowHistoryEntry> windowHistory = new();
    private readonly ScreenTransitionSet screensTransitioning = new();

    public WindowUILayer()
    {
        _onInFinished = OnInAnimationFinished;
        _onOutFinished = OnOutAnimationFinished;
        _onCloseRequested = OnCloseRequestedByWindow;
    }

    /// <summary>The parent of the priority windows; set by the frame's template.</summary>
    public WindowParaLayer? PriorityParaLayer { get; set; }

    /// <summary>The current window, or null.</summary>
    public IWindowController? CurrentWindow => _cWin;

    /// <summary>The waiting windows, first to show first.</summary>
    public IReadOnlyCollection<WindowHistoryEntry> WindowQueue => windowQueue;

    /// <summary>The history, top (the current window's entry while one is current) first.</summary>
    public IReadOnlyCollection<WindowHistoryEntry> WindowHistory => windowHistory;

    /// <summary>Raised when a window starts a transition.</summary>
    public event Action? RequestScreenBlock
    {
        add => screensTransitioning.RequestScreenBlock += value;
        remove => screensTransitioning.RequestScreenBlock -= value;
    }

    /// <summary>Raised when the last running window transition ended.</summary>
    public event Action? RequestScreenUnblock
    {
        add => screensTransitioning.RequestScreenUnblock += value;
        remove => screensTransitioning.RequestScreenUnblock -= value;
    }

    public bool IsScreenTransitionInProgress => screensTransitioning.IsScreenTransitionInProgress;

    public override void Initialize()
    {
        base.Initialize();
        windowQueue = new Queue<WindowHistoryEntry>();
        windowHistory = new Stack<WindowHistoryEntry>();
        screensTransitioning.Clear();
    }

    public override void ShowScreen(IWindowController screen) => ShowScreen<IWindowProperties>(screen, null);

    /// <summary>Queues the window when <see cref="ShouldEnqueue"/> says so, else shows it now.</summary>
    public override void ShowScreen<TProps>(IWindowController screen, TProps? properties) where TProps : class
    {
        // A record the window cannot take is refused before anything here changes.
        if (!ScreenAccepts(screen, properties)) return;
        var windowProperties = AsWindowProperties(properties);
        if (ShouldEnqueue(screen, windowProperties))
        {
            windowQueue.Enqueue(new WindowHistoryEntry(screen, windowProperties));
            return;
        }
        DoShow(new WindowHistoryEntry(screen, windowProperties));
    }

    public override void ReplaceScreen(IWindowController screen)
    {
        if (_cWin != null) HideScreen(_cWin);
        ShowScreen(screen);
    }

    public override void ReplaceScreen<TProps>(IWindowController screen, TProps? properties) where TProps : class
    {
        if (!ScreenAccepts(screen, properties)) return;
        var windowProperties = AsWindowProperties(properties);
        if (ShouldEnqueue(screen, windowProperties))
        {
            windowQueue.Enqueue(new WindowHistoryEntry(screen, windowProperties));
            return;
        }
        if (_cWin != null) HideScreen(_cWin);
        DoShow(new WindowHistoryEntry(screen, windowProperties));
    }

    /// <summary>
    /// Closes the current window: its entry leaves the history, it hides with animation, and the first queued window,
    /// else the previous one from the history, shows at once. A window that is not current is refused.
    /// </summary>
    public override void HideScreen(IWindowController screen)
    {
        if (!ReferenceEquals(screen, _cWin))
        {
            EngineLog.Error(string.Format("[WindowUILayer] Hide requested on WindowId {0} but that's not the currently open one ({1})! Ignoring request.",
                screen.ScreenId, _cWin != null ? _cWin.ScreenId : "current is null"));
            return;
        }
        windowHistory.Pop();
        AddTransition(screen);
        screen.Hide(true);
        _cWin = null;
        if (windowQueue.Count > 0) ShowNextInQueue();
        else if (windowHistory.Count > 0) ShowPreviousInHistory();
    }

    /// <summary>Hides every registered window, then forgets the current window and the history; the queue stays.</summary>
    public override void HideAll(bool shouldAnimateWhenHiding)
    {
        base.HideAll(shouldAnimateWhenHiding);
        _cWin = null;
        windowHistory.Clear();
    }

    /// <summary>Priority windows go under the priority para layer, other windows under this layer.</summary>
    public override void ReparentScreen(IUIScreenController controller, RectTransform screenTransform)
    {
        if (controller is IWindowController window)
        {
            if (window.IsPriorityWindow)
            {
                if (PriorityParaLayer != null)
                {
                    PriorityParaLayer.AddScreen(screenTransform);
                    return;
                }
                EngineLog.Error("[WindowUILayer] No priority para layer for the priority window " + screenTransform.GameObject.Name + "; it goes under the window layer.");
            }
        }
        else
        {
            EngineLog.Error("[WindowUILayer] Screen " + screenTransform.GameObject.Name + " is not a Window!");
        }
        base.ReparentScreen(controller, screenTransform);
    }

    /// <summary>
    /// Queued only when a window is current or others wait, and the caller both suppresses the held values and asks
    /// for Enqueue; the window's own held priority is never consulted.
    /// </summary>
    public bool ShouldEnqueue(IWindowController screen, IWindowProperties? properties)
    {
        if (_cWin == null && windowQueue.Count == 0) return false;
        if (properties == null || !properties.SuppressPrefabProperties) return false;
        return properties.WindowQueuePriority != WindowPriority.ForceForeground;
    }

    protected override void ProcessScreenRegister(string screenId, IWindowController controller)
    {
        base.ProcessScreenRegister(screenId, controller);
        controller.InTransitionFinished += _onInFinished;
        controller.OutTransitionFinished += _onOutFinished;
        controller.CloseRequest += _onCloseRequested;
    }

    protected override void ProcessScreenUnregister(string screenId, IWindowController controller)
    {
        base.ProcessScreenUnregister(screenId, controller);
        controller.InTransitionFinished -= _onInFinished;
        controller.OutTransitionFinished -= _onOutFinished;
        controller.CloseRequest -= _onCloseRequested;
    }

    private void DoShow(WindowHistoryEntry entry)
    {
        var screen = entry.Screen;
        if (ReferenceEquals(screen, _cWin))
        {
            EngineLog.Warning(string.Format(AlreadyOpenMessage, screen.ScreenId));
            return;
        }
        if (_cWin != null && _cWin.HideOnForegroundLost) _cWin.Hide(true);
        windowHistory.Push(entry);
        AddTransition(screen);
        _cWin = screen;
        entry.Show();
    }

    /// <summary>The warning for a second open of the current window or popup; the popup layer gives the same one.</summary>
    internal const string AlreadyOpenMessage =
        "[WindowUILayer] The requested WindowId ({0}) is already open! This will add a duplicate to the history and might cause inconsistent behaviour."
        + " A screen that is opened several times should close itself on the player's input that continues the flow.";

    private void ShowNextInQueue()
    {
        if (windowQueue.Count > 0) DoShow(windowQueue.Dequeue());
    }

    private void ShowPreviousInHistory()
    {
        if (windowHistory.Count > 0) DoShow(windowHistory.Pop());
    }

    private void OnCloseRequestedByWindow(IUIScreenController screen)
    {
        if (screen is IWindowController window) HideScreen(window);
    }

    private void AddTransition(IUIScreenController screen) => screensTransitioning.Add(screen);

    private void RemoveTransition(IUIScreenController screen) => screensTransitioning.Remove(screen);

    private void OnInAnimationFinished(IUIScreenController screen) => RemoveTransition(screen);

    private void OnOutAnimationFinished(IUIScreenController screen) => RemoveTransition(screen);

    // A record of another kind is a programming error of the caller.
    private static IWindowProperties? AsWindowProperties(IScreenProperties? properties) =>
        properties == null ? null : (IWindowProperties)properties;
}
