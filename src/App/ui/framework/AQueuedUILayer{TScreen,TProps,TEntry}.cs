using TenvoraZuvo.App.Core;
using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.App.UI.Framework;

/// <summary>
/// What the window and popup layers share: at most one current screen, a first-in first-out queue of screens waiting
/// for the current one to close, a history from which the previous screen comes back when the current one closes
/// (while a screen is current, the top of the history is its entry), and the set of running transitions behind the
/// block requests. Each layer decides when a screen waits (<see cref="ShouldEnqueue"/>) and which transitions it
/// follows. Main thread only.
/// </summary>
public abstract class AQueuedUILayer<TScreen, TProps, TEntry> : AUILayer<TScreen>
    where TScreen : class, IUIScreenController
    where TProps : class, IScreenProperties
    where TEntry : struct, IScreenHistoryEntry<TScreen>
{
    private readonly Action<IUIScreenController> _onInFinished;
    private readonly Action<IUIScreenController> _onCloseRequested;
    private readonly bool _currentDuringShow;
    private static readonly System.Text.CompositeFormat _alreadyOpenFormat = System.Text.CompositeFormat.Parse(WindowUILayer.AlreadyOpenMessage);

    private Queue<TEntry> _queue = new();
    private Stack<TEntry> _history = new();
    private readonly ScreenTransitionSet _screensTransitioning = new();

    /// <param name="currentDuringShow">Whether a screen is current already while its show runs (else it becomes current after).</param>
    protected AQueuedUILayer(bool currentDuringShow)
    {
        _currentDuringShow = currentDuringShow;
        _onInFinished = RemoveTransition;
        _onCloseRequested = OnCloseRequestedByScreen;
    }

    /// <summary>The current screen, or null.</summary>
    protected TScreen? Current { get; private set; }

    /// <summary>The waiting screens, first to show first.</summary>
    protected IReadOnlyCollection<TEntry> Queue => _queue;

    /// <summary>The history, top first.</summary>
    protected IReadOnlyCollection<TEntry> History => _history;

    /// <summary>Raised when a screen of this layer starts a transition.</summary>
    public event Action? RequestScreenBlock
    {
        add => _screensTransitioning.RequestScreenBlock += value;
        remove => _screensTransitioning.RequestScreenBlock -= value;
    }

    /// <summary>Raised when the last running transition of this layer ended.</summary>
    public event Action? RequestScreenUnblock
    {
        add => _screensTransitioning.RequestScreenUnblock += value;
        remove => _screensTransitioning.RequestScreenUnblock -= value;
    }

    public bool IsScreenTransitionInProgress => _screensTransitioning.IsScreenTransitionInProgress;

    public override void Initialize()
    {
        base.Initialize();
        _queue = new Queue<TEntry>();
        _history = new Stack<TEntry>();
        _screensTransitioning.Clear();
    }

    // Both forms share one path that is not generic over the record's type: the first window opened (the splash) runs
    // it (FirstFramePath).
    [FirstFramePath]
    public override void ShowScreen(TScreen screen) => ShowOrEnqueue(screen, null);

    /// <summary>Queues the screen when <see cref="ShouldEnqueue"/> says so, else shows it now.</summary>
    public override void ShowScreen<TP>(TScreen screen, TP? properties) where TP : class => ShowOrEnqueue(screen, properties);

    [FirstFramePath]
    private void ShowOrEnqueue(TScreen screen, IScreenProperties? properties)
    {
        // A record the screen cannot take is refused before anything here changes: a screen that entered the
        // transition set without showing would keep the block requested.
        if (!ScreenAccepts(screen, properties)) return;
        var layerProperties = AsLayerProperties(properties);
        if (ShouldEnqueue(screen, layerProperties)) _queue.Enqueue(CreateEntry(screen, layerProperties));
        else DoShow(CreateEntry(screen, layerProperties));
    }

    /// <summary>
    /// Closes the current screen: its entry leaves the history, it hides with animation, and the first queued screen,
    /// else the previous one from the history, shows at once. A screen that is not current is refused.
    /// </summary>
    public override void HideScreen(TScreen screen)
    {
        if (!ReferenceEquals(screen, Current))
        {
            Logger.LogEngineError(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "[WindowUILayer] Hide requested on WindowId {0} but that's not the currently open one ({1})! Ignoring request.",
                screen.ScreenId, Current != null ? Current.ScreenId : "current is null"));
            return;
        }
        _history.Pop();
        AddTransition(screen);
        screen.Hide(true);
        Current = null;
        if (_queue.Count > 0) DoShow(_queue.Dequeue());
        else if (_history.Count > 0) DoShow(_history.Pop());
    }

    /// <summary>Hides every registered screen, then forgets the current screen and the history; the queue stays.</summary>
    public override void HideAll(bool shouldAnimateWhenHiding)
    {
        base.HideAll(shouldAnimateWhenHiding);
        Current = null;
        _history.Clear();
    }

    /// <summary>Whether the screen waits in the queue rather than showing now.</summary>
    public abstract bool ShouldEnqueue(TScreen screen, TProps? properties);

    protected abstract TEntry CreateEntry(TScreen screen, TProps? properties);

    /// <summary>Whether the current screen hides when another one shows in front of it.</summary>
    protected abstract bool HidesOnForegroundLost(TScreen screen);

    /// <summary>Puts the screen at the end of the queue.</summary>
    protected void Enqueue(TScreen screen, TProps? properties) => _queue.Enqueue(CreateEntry(screen, properties));

    /// <summary>Shows the screen in front at once, without the queue; the current one hides when it hides on foreground loss.</summary>
    protected void ShowInFront(TScreen screen, TProps? properties) => DoShow(CreateEntry(screen, properties));

    /// <summary>The record as this layer's kind; a record of another kind is a programming error of the caller.</summary>
    protected static TProps? AsLayerProperties(IScreenProperties? properties) => properties == null ? null : (TProps)properties;

    protected override void ProcessScreenRegister(string screenId, TScreen controller)
    {
        base.ProcessScreenRegister(screenId, controller);
        controller.InTransitionFinished += _onInFinished;
        controller.CloseRequest += _onCloseRequested;
    }

    protected override void ProcessScreenUnregister(string screenId, TScreen controller)
    {
        base.ProcessScreenUnregister(screenId, controller);
        controller.InTransitionFinished -= _onInFinished;
        controller.CloseRequest -= _onCloseRequested;
    }

    protected void AddTransition(IUIScreenController screen) => _screensTransitioning.Add(screen);

    protected void RemoveTransition(IUIScreenController screen) => _screensTransitioning.Remove(screen);

    private void DoShow(TEntry entry)
    {
        var screen = entry.Screen;
        if (ReferenceEquals(screen, Current))
        {
            Logger.LogEngineWarning(string.Format(System.Globalization.CultureInfo.InvariantCulture, _alreadyOpenFormat, screen.ScreenId));
            return;
        }
        if (Current != null && HidesOnForegroundLost(Current)) Current.Hide(true);
        _history.Push(entry);
        AddTransition(screen);
        if (_currentDuringShow)
        {
            Current = screen;
            entry.Show();
        }
        else
        {
            entry.Show();
            Current = screen;
        }
    }

    private void OnCloseRequestedByScreen(IUIScreenController screen)
    {
        if (screen is TScreen typed) HideScreen(typed);
    }
}
