namespace TenvoraZuvo.App.UI.Framework;

/// <summary>
/// Base of the panels: shown and hidden directly, any number at a time, each under the parent its priority chooses
/// (see <see cref="PanelUILayer"/>).
/// </summary>
public abstract class APanelController<T> : AUIScreenController<T>, IPanelController
    where T : class, IPanelProperties
{
    /// <summary>The held record's priority; None while none is held.</summary>
    public virtual PanelPriority Priority => Properties?.Priority ?? PanelPriority.None;

    /// <summary>Asks the frame to hide this panel by its id.</summary>
    public void UI_Close() => UIFrame.Instance.HidePanel(ScreenId);
}
