using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.UI.Framework;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.App.UI.Shell;

namespace TenvoraZuvo.Dev.Smoke;

/// <summary>
/// A developer scene for checking the overlays in a real window: once the frame exists it opens a placeholder window,
/// "GenericAlert" over it and an information toast over both.
/// </summary>
public sealed class OverlaySmokeScene : Component
{
    /// <summary>
    /// Frames between opening the alert and showing the toast: the smoke test shoots frame 120, and on a slow
    /// software renderer a toast shown much earlier has already left the screen.
    /// </summary>
    public const int ToastDelayFrames = 90;

    private bool _opened;
    private int _framesSinceOpen;

    /// <summary>Adds the placeholder window to the screens and the scene component to <paramref name="root"/>.</summary>
    public static void Attach(GameObject root, UISettings settings)
    {
        settings.ScreensToRegister.Add(PlaceholderWindow.Template());
        root.AddComponent<OverlaySmokeScene>();
    }

    protected override void Update()
    {
        if (_opened)
        {
            if (++_framesSinceOpen == ToastDelayFrames)
                Signals.Get<ShowToastSignal>().Dispatch(ToastType.Info, "Poor Internet Connection!");
            return;
        }
        if (!UIFrame.HasInstance) return;
        _opened = true;
        var frame = UIFrame.Instance;
        frame.OpenWindow(PlaceholderWindow.ScreenIdValue);
        frame.OpenPopup(Constants.View.VIEW_ALERT,
            new AlertViewProperties("Connection Error", "Unable to connect to the internet. Check your internet connection and try again.", "Try Again", null, false));
    }
}
