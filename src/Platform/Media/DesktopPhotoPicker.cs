using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.Platform.Media;

/// <summary>
/// The desktop's photo picker. The gallery is <see cref="PictureChooserWindow"/> over the pictures of
/// <see cref="PicturesFolder"/> (or a file dropped on the window); the desktop has no camera, so a camera pick fails.
/// Only the chosen file is read, through <see cref="PictureFiles.TryLoad"/>. Answers once, on the main thread.
/// </summary>
public sealed class DesktopPhotoPicker : IPhotoPicker
{
    /// <summary>The folder the gallery lists; the user's pictures folder unless set.</summary>
    public string PicturesFolder { get; set; } = DefaultPicturesFolder();

    public static string DefaultPicturesFolder()
    {
        var pictures = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
        if (!string.IsNullOrEmpty(pictures)) return pictures;
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return string.IsNullOrEmpty(home) ? "" : Path.Combine(home, "Pictures");
    }

    public void PickImage(PhotoSource source, float scale, Action<PhotoPickResult> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        if (source == PhotoSource.Camera)
        {
            EngineLog.Info("Photo picker: this device has no camera.");
            MainThread.Post(() => done(PhotoPickResult.Failed));
            return;
        }
        var folder = PicturesFolder;
        MainThread.Post(() => PictureChooserWindow.Show(folder, PictureFiles.ListPictures(folder),
            path => done(Load(path, scale)),
            () => done(PhotoPickResult.Cancelled)));
    }

    private static PhotoPickResult Load(string path, float scale)
    {
        if (!PictureFiles.TryLoad(path, out var texture, out var reason) || texture == null)
        {
            EngineLog.Warning("Photo picker: the chosen file was refused: " + reason + ".");
            return PhotoPickResult.Failed;
        }
        if (scale > 0 && Math.Abs(scale - 1) > 0.001f)
            EngineLog.Info("Photo picker: scale " + scale.ToString(System.Globalization.CultureInfo.InvariantCulture) + " is not applied; the picture keeps its size.");
        return new PhotoPickResult(PhotoPickOutcome.Picked, texture);
    }
}
