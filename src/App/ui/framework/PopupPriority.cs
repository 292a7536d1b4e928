namespace TenvoraZuvo.App.UI.Framework;

/// <summary>How a popup asks to be shown: at once in front, or queued behind the current popup.</summary>
public enum PopupPriority
{
    ForceForeground = 0,
    Enqueue = 1,
}
