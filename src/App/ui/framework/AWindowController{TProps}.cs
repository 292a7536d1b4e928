namespace TenvoraZuvo.App.UI.Framework;

/// <summary>
/// Base of the windows: full screens of which one is current, with a queue and a history (see <see cref="WindowUILayer"/>).
/// A window comes to the top of its parent each time it is shown.
/// </summary>
public abstract class AWindowController<TProps> : AUIScreenController<TProps>, IWindowController
    where TProps : class, IWindowProperties
{
    /// <summary>From the held record (true while none is held).</summary>
    public virtual bool HideOnForegroundLost => Properties?.HideOnForegroundLost ?? true;

    /// <summary>From the held record (false while none is held).</summary>
    public virtual bool IsPriorityWindow => Properties?.IsPriorityWindow ?? false;

    /// <summary>From the held record's queue priority (ForceForeground while none is held).</summary>
    public virtual WindowPriority WindowPriority => Properties?.WindowQueuePriority ?? WindowPriority.ForceForeground;

    /// <summary>Asks the frame to close this window by its id; the next queued window, else the previous one, shows.</summary>
    public virtual void UI_Close() => UIFrame.Instance.CloseWindow(ScreenId);

    /// <summary>
    /// Unless the record suppresses them, the held record's foreground flag, queue priority and priority-window flag
    /// replace the caller's; then the record is stored. A caller that suppresses them therefore changes what later
    /// callers without suppression receive.
    /// </summary>
    protected override void SetProperties(TProps props)
    {
        if (props == null) return;
        var held = Properties;
        if (!props.SuppressPrefabProperties && held != null)
        {
            props.HideOnForegroundLost = held.HideOnForegroundLost;
            props.WindowQueuePriority = held.WindowQueuePriority;
            props.IsPriorityWindow = held.IsPriorityWindow;
        }
        base.SetProperties(props);
    }

    protected override void HierarchyFixOnShow() => GameObject.SetAsLastSibling();
}
