namespace TenvoraZuvo.App.UI.Framework;

/// <summary>
/// The screens of one layer whose transition is running. Adding a screen asks for a touch block; the request to
/// lift it comes when the last one leaves. Main thread only.
/// </summary>
public sealed class ScreenTransitionSet
{
    private readonly HashSet<IUIScreenController> _screens = new();

    /// <summary>Raised each time a screen starts a transition.</summary>
    public event Action? RequestScreenBlock;

    /// <summary>Raised when the last running transition ended.</summary>
    public event Action? RequestScreenUnblock;

    public bool IsScreenTransitionInProgress => _screens.Count != 0;

    public void Add(IUIScreenController screen)
    {
        _screens.Add(screen);
        RequestScreenBlock?.Invoke();
    }

    public void Remove(IUIScreenController screen)
    {
        _screens.Remove(screen);
        if (_screens.Count == 0) RequestScreenUnblock?.Invoke();
    }

    /// <summary>Forgets every screen without raising anything (a layer's fresh start).</summary>
    public void Clear() => _screens.Clear();
}
