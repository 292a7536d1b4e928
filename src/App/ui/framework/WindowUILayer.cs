using TenvoraZuvo.App.Core;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.App.UI.Framework;

/// <summary>
/// The window layer: the current window, queue and history of <see cref="AQueuedUILayer{TScreen,TProps,TEntry}"/>; a
/// window is current already while its show runs. Priority windows live under <see cref="PriorityParaLayer"/>.
/// Window transitions raise the block requests, but nothing turns them into blocking input. Main thread only.
/// </summary>
public sealed class WindowUILayer : AQueuedUILayer<IWindowController, IWindowProperties, WindowHistoryEntry>
{
    private readonly Action<IUIScreenController> _onOutFinished;

    public WindowUILayer() : base(currentDuringShow: true) => _onOutFinished = RemoveTransition;

    /// <summary>The parent of the priority windows; set by the frame's template.</summary>
    public WindowParaLayer? PriorityParaLayer { get; set; }

    /// <summary>The current window, or null.</summary>
    public IWindowController? CurrentWindow => Current;

    /// <summary>The waiting windows, first to show first.</summary>
    public IReadOnlyCollection<WindowHistoryEntry> WindowQueue => Queue;

    /// <summary>The history, top (the current window's entry while one is current) first.</summary>
    public IReadOnlyCollection<WindowHistoryEntry> WindowHistory => History;

    /// <summary>The warning for a second open of the current window or popup; the popup layer gives the same one.</summary>
    internal const string AlreadyOpenMessage =
        "[WindowUILayer] The requested WindowId ({0}) is already open! This will add a duplicate to the history and might cause inconsistent behaviour."
        + " A screen that is opened several times should close itself on the player's input that continues the flow.";

    public override void ReplaceScreen(IWindowController screen)
    {
        if (Current != null) HideScreen(Current);
        ShowScreen(screen);
    }

    /// <summary>Queues the window when <see cref="ShouldEnqueue"/> says so; otherwise closes the current window and shows this one.</summary>
    public override void ReplaceScreen<TProps>(IWindowController screen, TProps? properties) where TProps : class
    {
        if (!ScreenAccepts(screen, properties)) return;
        var windowProperties = AsLayerProperties(properties);
        if (ShouldEnqueue(screen, windowProperties))
        {
            Enqueue(screen, windowProperties);
            return;
        }
        if (Current != null) HideScreen(Current);
        ShowInFront(screen, windowProperties);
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
                Logger.LogEngineError("[WindowUILayer] No priority para layer for the priority window " + screenTransform.GameObject.Name + "; it goes under the window layer.");
            }
        }
        else
        {
            Logger.LogEngineError("[WindowUILayer] Screen " + screenTransform.GameObject.Name + " is not a Window!");
        }
        base.ReparentScreen(controller, screenTransform);
    }

    /// <summary>
    /// Queued only when a window is current or others wait, and the caller both suppresses the held values and asks
    /// for Enqueue; the window's own held priority is never consulted.
    /// </summary>
    public override bool ShouldEnqueue(IWindowController screen, IWindowProperties? properties)
    {
        if (Current == null && Queue.Count == 0) return false;
        if (properties == null || !properties.SuppressPrefabProperties) return false;
        return properties.WindowQueuePriority != WindowPriority.ForceForeground;
    }

    protected override WindowHistoryEntry CreateEntry(IWindowController screen, IWindowProperties? properties) => new(screen, properties);

    protected override bool HidesOnForegroundLost(IWindowController screen) => screen.HideOnForegroundLost;

    protected override void ProcessScreenRegister(string screenId, IWindowController controller)
    {
        base.ProcessScreenRegister(screenId, controller);
        controller.OutTransitionFinished += _onOutFinished;
    }

    protected override void ProcessScreenUnregister(string screenId, IWindowController controller)
    {
        base.ProcessScreenUnregister(screenId, controller);
        controller.OutTransitionFinished -= _onOutFinished;
    }
}
