namespace TenvoraZuvo.App.UI.Framework;

/// <summary>
/// Base of the popups: dialogs of which one is current, with a queue and a history (see <see cref="PopupUILayer"/>).
/// A popup comes to the top of its parent each time it is shown; touch input is blocked while it shows itself.
/// </summary>
public abstract class APopupController<TProps> : AUIScreenController<TProps>, IPopupController
    where TProps : class, IPopupProperties
{
    /// <summary>From the held record (true while none is held).</summary>
    public virtual bool HideOnForegroundLost => Properties?.HideOnForegroundLost ?? true;

    /// <summary>The held record's queue priority (ForceForeground while none is held).</summary>
    public virtual PopupPriority PopupPriority => Properties?.PopupQueuePriority ?? PopupPriority.ForceForeground;

    /// <summary>Asks the frame to close this popup by its id; the next queued popup, else the previous one, shows.</summary>
    public virtual void UI_Close() => UIFrame.Instance.ClosePopup(ScreenId);

    /// <summary>Unless the record suppresses them, the held foreground flag and queue priority replace the caller's; then the record is stored.</summary>
    protected override void SetProperties(TProps props)
    {
        if (props == null) return;
        var held = Properties;
        if (!props.SuppressPrefabProperties && held != null)
        {
            props.HideOnForegroundLost = held.HideOnForegroundLost;
            props.PopupQueuePriority = held.PopupQueuePriority;
        }
        base.SetProperties(props);
    }

    protected override void HierarchyFixOnShow() => GameObject.SetAsLastSibling();
}
