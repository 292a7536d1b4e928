namespace TenvoraZuvo.App.UI.Framework;

/// <summary>
/// What the layers know of a screen: its id, whether it is visible, showing and hiding it, and the six callbacks through
/// which they follow it. Each callback is multicast and receives the screen. Main thread only.
/// </summary>
public interface IUIScreenController
{
    string ScreenId { get; set; }

    /// <summary>True after the in-transition finished, false after the out-transition finished.</summary>
    bool IsVisible { get; }

    void Show(IScreenProperties? props = null);

    void Hide(bool animate = true);

    Action<IUIScreenController>? InTransitionStarted { get; set; }

    Action<IUIScreenController>? InTransitionFinished { get; set; }

    Action<IUIScreenController>? OutTransitionStarted { get; set; }

    Action<IUIScreenController>? OutTransitionFinished { get; set; }

    /// <summary>Raised by a screen that wants its layer to close it.</summary>
    Action<IUIScreenController>? CloseRequest { get; set; }

    Action<IUIScreenController>? ScreenDestroyed { get; set; }
}
