namespace TenvoraZuvo.App.UI.Framework;

/// <summary>A window with the record it was (or will be) shown with, kept in the window queue and history.</summary>
public readonly struct WindowHistoryEntry : IScreenHistoryEntry<IWindowController>
{
    public WindowHistoryEntry(IWindowController screen, IWindowProperties? properties)
    {
        Screen = screen;
        Properties = properties;
    }

    public IWindowController Screen { get; }

    public IWindowProperties? Properties { get; }

    public void Show() => Screen.Show(Properties);
}
