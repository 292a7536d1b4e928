namespace TenvoraZuvo.App.UI.Framework;

/// <summary>What the popup layer reads from the record a popup is opened with.</summary>
public interface IPopupProperties : IScreenProperties
{
    PopupPriority PopupQueuePriority { get; set; }

    /// <summary>The popup hides when another popup is shown over it.</summary>
    bool HideOnForegroundLost { get; set; }

    /// <summary>The caller's values replace the held ones instead of being overwritten by them.</summary>
    bool SuppressPrefabProperties { get; set; }
}
