using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.UI.Shell;

namespace TenvoraZuvo.App;

/// <summary>
/// Where the app's services get the collaborators that no locator lookup gives them: the screens through which the core
/// services show alerts and toasts. The start-up component runs it after its registrations, and each later burst of
/// registrations runs it again; a collaborator already handed over is kept. Main thread only.
/// </summary>
public static class AppComposition
{
    public static void Compose()
    {
        SessionServices.Listen();
        if (ServiceProvider.Find<ConfigService>() is { } config)
        {
            config.AlertPopup ??= new FrameAlertPopup();
            config.AppRestart ??= new Accounts.AuthServiceRestart();
        }
        if (ServiceProvider.Find<ClientErrorService>() is { } errors) errors.Screens ??= new FrameClientErrorScreens();
        if (ServiceProvider.Find<NotificationService>() is { } notifications) notifications.Screens ??= new FrameNotificationScreens();
        // The quiz and the user service read each other: the question on air, and the power-ups to spend.
        if (ServiceProvider.Find<Quiz.QuizService>() is { } quiz && ServiceProvider.Find<Accounts.UserService>() is { } user)
        {
            quiz.PowerUps ??= user;
            if (user.QuizQuestions is NoQuizQuestion) user.QuizQuestions = quiz;
        }
        // The team table freezes while the player plays a show's question phase.
        if (ServiceProvider.Find<Teams.TeamsService>() is { } teams && ServiceProvider.Find<Quiz.QuizService>() is { } show) teams.QuizStates ??= show;
        // The show's chat strip holds the in-show chat; it follows the strip's own showing and hiding.
        Quiz.Screens.InlineChatStrip.Filler ??= strip => Chat.Screens.ChatScreenTemplates.InlineChat(strip).GameObject.SetActive(true);
        // The show's executors open the show's screens in the frame and play its video and stream.
        if (ServiceProvider.Find<Quiz.QuizService>() is { } live && live.ExecutorFactory == Quiz.QuizService.LoggingExecutors)
            live.ExecutorFactory = Quiz.ShowExecutors.Create;
    }
}
