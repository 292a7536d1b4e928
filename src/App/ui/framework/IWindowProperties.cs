namespace TenvoraZuvo.App.UI.Framework;

/// <summary>What the window layer reads from the record a window is opened with.</summary>
public interface IWindowProperties : IScreenProperties
{
    WindowPriority WindowQueuePriority { get; set; }

    /// <summary>The window hides when another window is shown over it.</summary>
    bool HideOnForegroundLost { get; set; }

    /// <summary>Read at registration: the window lives under the priority para layer.</summary>
    bool IsPriorityWindow { get; set; }

    /// <summary>The caller's values replace the held ones instead of being overwritten by them.</summary>
    bool SuppressPrefabProperties { get; set; }
}
