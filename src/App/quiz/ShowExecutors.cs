using TenvoraZuvo.App.Core;

namespace TenvoraZuvo.App.Quiz;

/// <summary>The executor factory of the app: the live executor for a show with a live host, else the recorded one.</summary>
public static class ShowExecutors
{
    public static IQuizExecutor Create(QuizService quiz, bool liveHost)
    {
        var screens = new FrameShowScreens();
        var video = new MediaShowVideo();
        if (!liveHost) return new QuizExecutor(quiz, screens, video);
        // A live-host show without a stream service still runs its states; the stream is then a channel that never joins.
        IShowStreamChannel stream = ServiceProvider.Find<StreamingService>() ?? (IShowStreamChannel)new NoShowStreamChannel();
        return new LiveQuizExecutor(quiz, screens, video, stream);
    }
}
