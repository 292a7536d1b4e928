namespace TenvoraZuvo.App.Core;

/// <summary>The screen calls of start-up: creating the screen frame, then opening and showing screens by id.</summary>
public interface IStartupScreens
{
    /// <summary>Creates the screen frame; with <paramref name="instanceAndRegisterScreens"/> every screen template is instantiated and registered.</summary>
    void CreateUIInstance(bool instanceAndRegisterScreens);

    /// <summary>Opens a window without properties.</summary>
    void OpenWindow(string screenId);

    /// <summary>Shows a panel without properties.</summary>
    void ShowPanel(string screenId);
}
