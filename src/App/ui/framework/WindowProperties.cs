namespace TenvoraZuvo.App.UI.Framework;

/// <summary>
/// The standard record of a window. Callers build a new one for every open; a window's template carries one with the
/// window's own values. The records of particular windows derive from it.
/// </summary>
[Serializable]
public class WindowProperties : IWindowProperties
{
    /// <summary>Hidden on foreground loss, shown at once in front, not a priority window, held values kept.</summary>
    public WindowProperties()
        : this(WindowPriority.ForceForeground, hideOnForegroundLost: true, suppressPrefabProperties: false)
    {
    }

    /// <summary>Not hidden on foreground loss, shown at once in front, not a priority window.</summary>
    public WindowProperties(bool suppressPrefabProperties)
        : this(WindowPriority.ForceForeground, hideOnForegroundLost: false, suppressPrefabProperties)
    {
    }

    public WindowProperties(WindowPriority priority, bool hideOnForegroundLost, bool suppressPrefabProperties)
    {
        HideOnForegroundLost = hideOnForegroundLost;
        WindowQueuePriority = priority;
        IsPriorityWindow = false;
        SuppressPrefabProperties = suppressPrefabProperties;
    }

    public bool HideOnForegroundLost { get; set; }

    public WindowPriority WindowQueuePriority { get; set; }

    public bool IsPriorityWindow { get; set; }

    public bool SuppressPrefabProperties { get; set; }
}
