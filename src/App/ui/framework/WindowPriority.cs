namespace TenvoraZuvo.App.UI.Framework;

/// <summary>How a window asks to be shown: at once in front, or queued behind the current window.</summary>
public enum WindowPriority
{
    ForceForeground = 0,
    Enqueue = 1,
}
