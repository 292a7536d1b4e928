namespace TenvoraZuvo.App.Quiz;

/// <summary>The recorded host video of the show's states, as the executors play and stop it.</summary>
public interface IShowVideo
{
    /// <summary>Plays the "mediaUrl" of the current state.</summary>
    void PlayQuizStateVideo();

    void StopVideo();
}
