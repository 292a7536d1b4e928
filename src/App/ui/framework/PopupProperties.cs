namespace TenvoraZuvo.App.UI.Framework;

/// <summary>
/// The standard record of a popup. Callers build a new one for every open; a popup's template carries one with the
/// popup's own values. The records of particular popups derive from it.
/// </summary>
[Serializable]
public class PopupProperties : IPopupProperties
{
    /// <summary>Hidden on foreground loss, shown at once in front, held values kept.</summary>
    public PopupProperties()
        : this(PopupPriority.ForceForeground, hideOnForegroundLost: true, suppressPrefabProperties: false)
    {
    }

    /// <summary>Not hidden on foreground loss, shown at once in front.</summary>
    public PopupProperties(bool suppressPrefabProperties)
        : this(PopupPriority.ForceForeground, hideOnForegroundLost: false, suppressPrefabProperties)
    {
    }

    public PopupProperties(PopupPriority priority, bool hideOnForegroundLost, bool suppressPrefabProperties)
    {
        HideOnForegroundLost = hideOnForegroundLost;
        PopupQueuePriority = priority;
        SuppressPrefabProperties = suppressPrefabProperties;
    }

    public bool HideOnForegroundLost { get; set; }

    public PopupPriority PopupQueuePriority { get; set; }

    public bool SuppressPrefabProperties { get; set; }
}
