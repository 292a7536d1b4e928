using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.App.UI.Framework;

/// <summary>
/// The popup layer: the window layer's current screen, queue and history, applied to popups. It is the only layer whose
/// transitions block touch input: from the start of a popup's show until its in-transition has finished (a closing popup
/// stops blocking as soon as its out-transition starts). Main thread only.
/// </summary>
public sealed class PopupUILayer : AUILayer<IPopupController>
{
    private readonly Action<IUIScreenController> _onInFinished;
    private readonly Action<IUIScreenController> _onOutAnimation;
    private readonly Action<IUIScreenController> _onCloseRequested;
    private Queue<PopupHistoryEntry> popupQueue = new();
    private Stack<PopupHistoryEntry> popupHistory = new();
    private readonly ScreenTransitionSet screensTransitioning = new();

    public PopupUILayer()
    {
        _onInFinished = OnInAnimationFinished;
        _onOutAnimation = OnOutAnimationFinished;
        _onCloseRequested = OnCloseRequestedByWindow;
    }

    /// <summary>Set by the frame's template; popups are never parented under it.</summary>
    public PopupParaLayer? PriorityParaLayer { get; set; }

    /// <summary>The current popup, or null. During a popup's show it still names the previous popup.</summary>
    public IPopupController? CurrentPopup { get; private set; }

    /// <summary>The waiting popups, first to show first.</summary>
    public IReadOnlyCollection<PopupHistoryEntry> PopupQueue => popupQueue;

    /// <summary>The history, top first.</summary>
    public IReadOnlyCollection<PopupHistoryEntry> PopupHistory => popupHistory;

    /// <summary>Raised when a popup starts to show or to close; the frame turns it into switching touch input off.</summary>
    public event Action? RequestScreenBlock
    {
        add => screensTransitioning.RequestScreenBlock += value;
        remove => screensTransitioning.RequestScreenBlock -= value;
    }

    /// <summary>Raised when no popup transition blocks any more; the frame turns it into switching touch input on.</summary>
    public event Action? RequestScreenUnblock
    {
        add => screensTransitioning.RequestScreenUnblock += value;
        remove => screensTransitioning.RequestScreenUnblock -= value;
    }

    public bool IsScreenTransitionInProgress => screensTransitioning.IsScreenTransitionInProgress;

    public override void Initialize()
    {
        base.Initialize();
        popupQueue = new Queue<PopupHistoryEntry>();
        popupHistory = new Stack<PopupHistoryEntry>();
        screensTransitioning.Clear();
    }

    public override void ShowScreen(IPopupController screen) => ShowScreen<IPopupProperties>(screen, null);

    public override void ShowScreen<TProps>(IPopupController screen, TProps? properties) where TProps : class
    {
        // Refused before anything changes: a popup that cannot take its record must not enter the transition set,
        // which would leave every touch blocked.
        if (!ScreenAccepts(screen, properties)) return;
        var popupProperties = properties == null ? null : (IPopupProperties)(IScreenProperties)properties;
        if (ShouldEnqueue(screen, popupProperties)) EnqueueWindow(screen, popupProperties);
        else DoShow(new PopupHistoryEntry(screen, popupProperties));
    }

    /// <summary>The same as <see cref="ShowScreen(IPopupController)"/>: the current popup is not hidden first.</summary>
    public override void ReplaceScreen(IPopupController screen) => ShowScreen(screen);

    public override void ReplaceScreen<TProps>(IPopupController screen, TProps? properties) where TProps : class => ShowScreen(screen, properties);

    public override void HideScreen(IPopupController screen)
    {
        if (!ReferenceEquals(screen, CurrentPopup))
        {
            EngineLog.Error(string.Format("[WindowUILayer] Hide requested on WindowId {0} but that's not the currently open one ({1})! Ignoring request.",
                screen.ScreenId, CurrentPopup != null ? CurrentPopup.ScreenId : "current is null"));
            return;
        }
        popupHistory.Pop();
        AddTransition(screen);
        screen.Hide(true);
        CurrentPopup = null;
        if (popupQueue.Count > 0) ShowNextInQueue();
        else if (popupHistory.Count > 0) ShowPreviousInHistory();
    }

    public override void HideAll(bool shouldAnimateWhenHiding)
    {
        base.HideAll(shouldAnimateWhenHiding);
        CurrentPopup = null;
        popupHistory.Clear();
    }

    /// <summary>Every controller goes under this layer; one that is not a popup is reported first.</summary>
    public override void ReparentScreen(IUIScreenController controller, RectTransform screenTransform)
    {
        if (controller is not IPopupController)
            EngineLog.Error("[WindowUILayer] Screen " + screenTransform.GameObject.Name + " is not a Window!");
        base.ReparentScreen(controller, screenTransform);
    }

    /// <summary>
    /// With no current popup and nothing waiting: false. Otherwise a record that suppresses the held values decides by
    /// its own priority, and in every other case the popup's held priority decides.
    /// </summary>
    public bool ShouldEnqueue(IPopupController screen, IPopupProperties? properties)
    {
        if (CurrentPopup == null && popupQueue.Count == 0) return false;
        if (properties is { SuppressPrefabProperties: true }) return properties.PopupQueuePriority == PopupPriority.Enqueue;
        return screen.PopupPriority == PopupPriority.Enqueue;
    }

    protected override void ProcessScreenRegister(string screenId, IPopupController controller)
    {
        base.ProcessScreenRegister(screenId, controller);
        controller.InTransitionFinished += _onInFinished;
        controller.OutTransitionStarted += _onOutAnimation;
        // A popup hidden without animation raises no start; its end takes it out too, so a hidden popup never keeps
        // touch input blocked.
        controller.OutTransitionFinished += _onOutAnimation;
        controller.CloseRequest += _onCloseRequested;
    }

    protected override void ProcessScreenUnregister(string screenId, IPopupController controller)
    {
        base.ProcessScreenUnregister(screenId, controller);
        controller.InTransitionFinished -= _onInFinished;
        controller.OutTransitionStarted -= _onOutAnimation;
        controller.OutTransitionFinished -= _onOutAnimation;
        controller.CloseRequest -= _onCloseRequested;
    }

    private void EnqueueWindow(IPopupController screen, IPopupProperties? properties) =>
        popupQueue.Enqueue(new PopupHistoryEntry(screen, properties));

    private void DoShow(PopupHistoryEntry entry)
    {
        var screen = entry.Screen;
        if (ReferenceEquals(screen, CurrentPopup))
        {
            EngineLog.Warning(string.Format(WindowUILayer.AlreadyOpenMessage, screen.ScreenId));
            return;
        }
        if (CurrentPopup != null && CurrentPopup.HideOnForegroundLost) CurrentPopup.Hide(true);
        popupHistory.Push(entry);
        AddTransition(screen);
        entry.Show();
        CurrentPopup = screen;
    }

    private void ShowNextInQueue()
    {
        if (popupQueue.Count > 0) DoShow(popupQueue.Dequeue());
    }

    private void ShowPreviousInHistory()
    {
        if (popupHistory.Count > 0) DoShow(popupHistory.Pop());
    }

    private void OnCloseRequestedByWindow(IUIScreenController screen)
    {
        if (screen is IPopupController popup) HideScreen(popup);
    }

    private void AddTransition(IUIScreenController screen) => screensTransitioning.Add(screen);

    private void RemoveTransition(IUIScreenController screen) => screensTransitioning.Remove(screen);

    private void OnInAnimationFinished(IUIScreenController screen) => RemoveTransition(screen);

    // Hung on the out-transition's start, not its end: a closing popup stops blocking at once.
    private void OnOutAnimationFinished(IUIScreenController screen) => RemoveTransition(screen);
}
