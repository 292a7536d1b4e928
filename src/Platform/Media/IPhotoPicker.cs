namespace TenvoraZuvo.Platform.Media;

/// <summary>The device's photo picker.</summary>
public interface IPhotoPicker
{
    /// <summary>
    /// Asks for one picture; <paramref name="done"/> runs exactly once, on the main thread, with the picture, with
    /// "failed" or with "cancelled". <paramref name="scale"/> scales the picture (1 keeps its size).
    /// </summary>
    void PickImage(PhotoSource source, float scale, Action<PhotoPickResult> done);
}
