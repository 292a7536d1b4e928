using TenvoraZuvo.App.UI.Framework;

namespace TenvoraZuvo.App.Quiz;

/// <summary>The frame operations the show's executors use to open and close the show's screens by id.</summary>
public interface IShowScreens
{
    /// <summary>Opens a window with its template's own properties.</summary>
    void OpenWindow(string screenId);

    void OpenWindow(string screenId, WindowProperties properties);

    void CloseWindow(string screenId);

    /// <summary>The window layer's current window id, "" when none.</summary>
    string CurrentWindowId();

    void OpenPopup(string screenId, IPopupProperties properties);

    void CloseAllPopups();

    void ShowPanel(string screenId);

    void HidePanel(string screenId);
}
