using TenvoraZuvo.App.UI.Framework;
using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.Dev.Smoke;

/// <summary>
/// A scene's picture, saved once what the scene shows is in place: the scene tells it every frame whether the screen
/// shows what the picture is for; once that has held, with no window or popup moving, for <see cref="SettleFrames"/>
/// frames in a row, the next frame is saved to <see cref="Path"/>. The picture counts only when the frame after it
/// still finds the screen so (nothing changes the screen between one frame's drawing and the next frame's updates, so
/// the saved frame showed it); then the saved line is logged and, unless told otherwise, the app quits. A screen that
/// moved meanwhile is waited for again.
/// </summary>
/// <remarks>
/// What these scenes show comes from the back end or the network, which a busy machine slows by any number of frames:
/// the picture follows the screen, never a frame count, and the run's frame limit is only a ceiling.
/// </remarks>
public sealed class SettledPicture(string path, string savedLine, int settleFrames = SettledPicture.SettleFrames, bool quit = true)
{
    /// <summary>Frames a filled screen stays still before its picture: the transitions and the first layout are over by then.</summary>
    public const int SettleFrames = 30;

    private int _stillFrames;
    private bool _asked;

    /// <summary>The picture in the app's data folder named <paramref name="fileName"/>.</summary>
    public static SettledPicture InDataFolder(string fileName, string savedLine, int settleFrames = SettleFrames) =>
        new(System.IO.Path.Combine(Application.DataPath, fileName), savedLine, settleFrames);

    /// <summary>Where the picture is saved.</summary>
    public string Path { get; } = System.IO.Path.GetFullPath(path);

    /// <summary>True once the picture is saved and its line logged.</summary>
    public bool Saved { get; private set; }

    /// <summary>
    /// Called once a frame with whether the screen shows what the picture is for; true once the picture is saved.
    /// </summary>
    public bool Step(bool shown)
    {
        if (Saved) return true;
        bool holds = shown && !Moving();
        if (_asked)
        {
            _asked = false;
            if (holds && File.Exists(Path))
            {
                Saved = true;
                Logger.LogEngine(savedLine);
                if (quit) Application.Quit();
                return true;
            }
            Logger.LogEngine("Smoke picture: the screen changed while " + System.IO.Path.GetFileName(Path) + " was drawn; waiting for it again.");
            _stillFrames = 0;
        }
        _stillFrames = holds ? _stillFrames + 1 : 0;
        if (_stillFrames < settleFrames) return false;
        _stillFrames = 0;
        // A frame drawn before this one may have been saved there already: the picture counts only once it is the
        // frame asked for now.
        if (File.Exists(Path)) File.Delete(Path);
        _asked = FrameCapture.SaveNextFrame(Path);
        return false;
    }

    // A window or popup in its transition is between two pictures.
    private static bool Moving() =>
        UIFrame.HasInstance && (UIFrame.Instance.WindowLayer is { IsScreenTransitionInProgress: true }
            || UIFrame.Instance.PopupLayer is { IsScreenTransitionInProgress: true });
}
