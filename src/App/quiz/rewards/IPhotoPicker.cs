using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.App.Quiz.Rewards;

/// <summary>
/// What the card-picture pickers need of the device: a chooser between gallery and camera, and one pick from a source.
/// Every pick answers exactly once, on the main thread; the picture it hands over belongs to the caller.
/// </summary>
public interface IPhotoPicker
{
    /// <summary>Lets the player choose gallery or camera and runs the chosen action; dismissing it runs neither.</summary>
    void ChooseSource(Action onGallery, Action onCamera);

    void Pick(PhotoSource source, Action<PhotoPickReason, Texture2D?> done);
}
