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

    private readonly StillFrames _still = new(settleFrames);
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
        if (_asked)
        {
            _asked = false;
            // The frame after the saved one sees the screen as the saved frame showed it.
            if (shown && !StillFrames.Moving() && File.Exists(Path))
            {
                Saved = true;
                Logger.LogEngine(savedLine);
                if (quit) Application.Quit();
                return true;
            }
            Logger.LogEngine("Smoke picture: the screen changed while " + System.IO.Path.GetFileName(Path) + " was drawn; waiting for it again.");
            _still.Reset();
        }
        if (!_still.Held(shown)) return false;
        // A frame drawn before this one may have been saved there already: the picture counts only once it is the
        // frame asked for now.
        if (File.Exists(Path)) File.Delete(Path);
        _asked = FrameCapture.SaveNextFrame(Path);
        return false;
    }
}
