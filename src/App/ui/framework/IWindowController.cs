namespace TenvoraZuvo.App.UI.Framework;

/// <summary>A screen of the window layer.</summary>
public interface IWindowController : IUIScreenController
{
    bool HideOnForegroundLost { get; }

    bool IsPriorityWindow { get; }

    WindowPriority WindowPriority { get; }
}
