using TenvoraZuvo.App.Core;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.App.UI.Framework;

/// <summary>
/// The popup layer: the current popup, queue and history of <see cref="AQueuedUILayer{TScreen,TProps,TEntry}"/>; a
/// popup becomes current after its show. It is the only layer whose transitions block touch input: from the start of
/// a popup's show until its in-transition has finished (a closing popup stops blocking as soon as its out-transition
/// starts). Main thread only.
/// </summary>
public sealed class PopupUILayer : AQueuedUILayer<IPopupController, IPopupProperties, PopupHistoryEntry>
{
    private readonly Action<IUIScreenController> _onOutTransition;

    public PopupUILayer() : base(currentDuringShow: false) => _onOutTransition = RemoveTransition;

    /// <summary>Set by the frame's template; popups are never parented under it.</summary>
    public PopupParaLayer? PriorityParaLayer { get; set; }

    /// <summary>The current popup, or null. During a popup's show it still names the previous popup.</summary>
    public IPopupController? CurrentPopup => Current;

    /// <summary>The waiting popups, first to show first.</summary>
    public IReadOnlyCollection<PopupHistoryEntry> PopupQueue => Queue;

    /// <summary>The history, top first.</summary>
    public IReadOnlyCollection<PopupHistoryEntry> PopupHistory => History;

    /// <summary>The same as <see cref="AQueuedUILayer{TScreen,TProps,TEntry}.ShowScreen(TScreen)"/>: the current popup is not hidden first.</summary>
    public override void ReplaceScreen(IPopupController screen) => ShowScreen(screen);

    public override void ReplaceScreen<TProps>(IPopupController screen, TProps? properties) where TProps : class => ShowScreen(screen, properties);

    /// <summary>Every controller goes under this layer; one that is not a popup is reported first.</summary>
    public override void ReparentScreen(IUIScreenController controller, RectTransform screenTransform)
    {
        if (controller is not IPopupController)
            Logger.LogEngineError("[WindowUILayer] Screen " + screenTransform.GameObject.Name + " is not a Window!");
        base.ReparentScreen(controller, screenTransform);
    }

    /// <summary>
    /// With no current popup and nothing waiting: false. Otherwise a record that suppresses the held values decides by
    /// its own priority, and in every other case the popup's held priority decides.
    /// </summary>
    public override bool ShouldEnqueue(IPopupController screen, IPopupProperties? properties)
    {
        if (Current == null && Queue.Count == 0) return false;
        if (properties is { SuppressPrefabProperties: true }) return properties.PopupQueuePriority == PopupPriority.Enqueue;
        return screen.PopupPriority == PopupPriority.Enqueue;
    }

    protected override PopupHistoryEntry CreateEntry(IPopupController screen, IPopupProperties? properties) => new(screen, properties);

    protected override bool HidesOnForegroundLost(IPopupController screen) => screen.HideOnForegroundLost;

    protected override void ProcessScreenRegister(string screenId, IPopupController controller)
    {
        base.ProcessScreenRegister(screenId, controller);
        // Out of the transition set at the out-transition's start, so a closing popup stops blocking at once; a popup
        // hidden without animation raises no start, and its end takes it out too, so a hidden popup never keeps touch
        // input blocked.
        controller.OutTransitionStarted += _onOutTransition;
        controller.OutTransitionFinished += _onOutTransition;
    }

    protected override void ProcessScreenUnregister(string screenId, IPopupController controller)
    {
        base.ProcessScreenUnregister(screenId, controller);
        controller.OutTransitionStarted -= _onOutTransition;
        controller.OutTransitionFinished -= _onOutTransition;
    }
}
