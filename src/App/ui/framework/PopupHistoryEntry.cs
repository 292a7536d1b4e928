namespace TenvoraZuvo.App.UI.Framework;

/// <summary>A popup with the record it was (or will be) shown with, kept in the popup queue and history.</summary>
public readonly struct PopupHistoryEntry : IScreenHistoryEntry<IPopupController>
{
    public PopupHistoryEntry(IPopupController screen, IPopupProperties? properties)
    {
        Screen = screen;
        Properties = properties;
    }

    public IPopupController Screen { get; }

    public IPopupProperties? Properties { get; }

    public void Show() => Screen.Show(Properties);
}
