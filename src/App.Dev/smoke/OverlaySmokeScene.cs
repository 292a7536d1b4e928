using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.UI.Framework;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.App.UI.Shell;

namespace TenvoraZuvo.Dev.Smoke;

/// <summary>
/// A developer scene for checking the overlays in a real window: once the frame exists it opens a placeholder window,
/// "GenericAlert" over it and an information toast over both, saves <see cref="PictureFileName"/> in the data folder
/// from a frame drawn with the toast all the way in, and quits.
/// </summary>
/// <remarks>
/// The toast's stay runs on the clock, not on frames, so on a slow machine a picture of a fixed frame may come after it
/// has gone. The scene asks for the picture of the frame in which it sees the toast in place, and keeps it only when
/// the next frame finds the toast still there (<see cref="SettledPicture"/>); a toast that leaves unseen is shown again.
/// </remarks>
public sealed class OverlaySmokeScene : Component
{
    /// <summary>Frames between opening the alert and showing the toast, so the window and the alert have settled.</summary>
    public const int ToastDelayFrames = 90;

    /// <summary>The picture the scene saves in the data folder.</summary>
    public const string PictureFileName = "overlays.png";

    /// <summary>How many times the toast is shown before the scene gives up and quits without a picture.</summary>
    public const int MaxToastRuns = 20;

    /// <summary>The line the scene logs once its picture is saved.</summary>
    public const string SavedLine = "Overlay smoke: the toast was in place in the saved picture.";

    private const string ToastText = "Poor Internet Connection!";

    private bool _opened;
    private int _framesSinceOpen;
    private int _toastRuns;
    // The toast is seen in place in the frame that asks for the picture: the next frame confirms it.
    private SettledPicture? _picture;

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
            if (++_framesSinceOpen < ToastDelayFrames) return;
            if (_framesSinceOpen == ToastDelayFrames) ShowToast();
            else WatchToast();
            return;
        }
        if (!UIFrame.HasInstance) return;
        _opened = true;
        var frame = UIFrame.Instance;
        frame.OpenWindow(PlaceholderWindow.ScreenIdValue);
        frame.OpenPopup(Constants.View.VIEW_ALERT,
            new AlertViewProperties("Connection Error", "Unable to connect to the internet. Check your internet connection and try again.", "Try Again", null, false));
    }

    private void ShowToast()
    {
        _toastRuns++;
        Signals.Get<ShowToastSignal>().Dispatch(ToastType.Info, ToastText);
    }

    private void WatchToast()
    {
        _picture ??= SettledPicture.InDataFolder(PictureFileName, SavedLine, settleFrames: 1);
        if (_picture.Step(ToastInPlace())) return;
        // A toast that came and went unseen (or was never seen in place) is shown again, within the runs allowed.
        if (Toast() is { IsToasting: false })
        {
            if (_toastRuns >= MaxToastRuns)
            {
                Logger.LogEngineError("Overlay smoke: the toast was never seen in place in " + MaxToastRuns + " runs; no picture.");
                Application.Quit();
                return;
            }
            ShowToast();
        }
    }

    // In place: the toast is running and its strip stands at its resting place on screen, anchored y 0.
    private static bool ToastInPlace() =>
        Toast() is { IsToasting: true, toastRect: { } rect } && rect.AnchoredPosition.Y == 0
        && UIFrame.Instance.PopupLayer is { IsScreenTransitionInProgress: false, CurrentPopup: not null };

    private static ToastPanelController? Toast() =>
        UIFrame.Instance.PanelLayer is { } panels && panels.ScreensById.TryGetValue(Constants.View.VIEW_TOAST, out var panel)
            ? panel as ToastPanelController
            : null;
}
