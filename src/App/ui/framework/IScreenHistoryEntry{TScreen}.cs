namespace TenvoraZuvo.App.UI.Framework;

/// <summary>A screen with the record it was (or will be) shown with, as a layer's queue and history keep it.</summary>
public interface IScreenHistoryEntry<out TScreen> where TScreen : IUIScreenController
{
    TScreen Screen { get; }

    /// <summary>Shows the screen with the kept record.</summary>
    void Show();
}
