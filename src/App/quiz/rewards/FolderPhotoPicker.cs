using TenvoraZuvo.App.Core;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Media;

namespace TenvoraZuvo.App.Quiz.Rewards;

/// <summary>
/// The desktop's photo picker: the gallery is the pictures folder, each pick taking its next JPEG or PNG file in name
/// order; the camera is not there and answers "failed". The source chooser goes straight to the gallery. Reads only
/// regular files directly inside the folder, at most 20 MB each.
/// </summary>
public sealed class FolderPhotoPicker : IPhotoPicker
{
    private const long MaxFileBytes = 20L * 1024 * 1024;
    private int _next;

    public FolderPhotoPicker(string? folder = null) =>
        Folder = folder ?? Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);

    public string Folder { get; }

    public void ChooseSource(Action onGallery, Action onCamera) => onGallery();

    public void Pick(PhotoSource source, Action<PhotoPickReason, Texture2D?> done)
    {
        if (source == PhotoSource.Camera)
        {
            done(PhotoPickReason.Failed, null);
            return;
        }
        var files = Pictures();
        if (files.Count == 0)
        {
            Logger.Log("No picture to pick in the pictures folder.");
            done(PhotoPickReason.Cancelled, null);
            return;
        }
        var file = files[_next++ % files.Count];
        try
        {
            var info = new FileInfo(file);
            if (info.Length > MaxFileBytes || !ImageCodec.TryDecode(File.ReadAllBytes(file), out var picture) || picture == null)
            {
                done(PhotoPickReason.Failed, null);
                return;
            }
            done(PhotoPickReason.Selected, picture);
        }
        catch (IOException)
        {
            done(PhotoPickReason.Failed, null);
        }
        catch (UnauthorizedAccessException)
        {
            done(PhotoPickReason.Failed, null);
        }
    }

    private List<string> Pictures()
    {
        if (string.IsNullOrEmpty(Folder) || !Directory.Exists(Folder)) return new List<string>();
        return Directory.EnumerateFiles(Folder)
            .Where(f => f.EndsWith(".jpg", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".jpeg", StringComparison.OrdinalIgnoreCase)
                || f.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            .Order(StringComparer.Ordinal)
            .ToList();
    }
}
