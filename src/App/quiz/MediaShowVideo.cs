using TenvoraZuvo.App.Core;

namespace TenvoraZuvo.App.Quiz;

/// <summary>The show video through the app's <see cref="MediaService"/>, found in the locator at construction.</summary>
public sealed class MediaShowVideo : IShowVideo
{
    private readonly MediaService _media = ServiceProvider.Require<MediaService>();

    public void PlayQuizStateVideo() => _media.PlayQuizStateVideo();

    public void StopVideo() => _media.StopVideo();
}
