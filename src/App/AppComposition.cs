using TenvoraZuvo.App.Accounts;
using TenvoraZuvo.App.Chat;
using TenvoraZuvo.App.Chat.Client;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.Quiz;
using TenvoraZuvo.App.Teams;
using TenvoraZuvo.App.UI.Shell;

namespace TenvoraZuvo.App;

/// <summary>
/// Where the app's services get the collaborators that no locator lookup gives them: the screens through which the core
/// services show alerts and toasts, the program's settings, and the chat kit's client factory; and the seams the
/// features' services provide for core (<see cref="RegisterSeams"/>). The services' registration
/// (<see cref="AppServices"/>) registers each service's seams right after it and ends with <see cref="ComposeServices"/>,
/// the one entry, which needs every service it hands something to. A collaborator already handed over is kept. Main
/// thread only.
/// </summary>
public static class AppComposition
{
    /// <summary>
    /// Hands over to the app's registered services; throws <see cref="InvalidOperationException"/> naming the first one
    /// that is missing, before anything is handed over.
    /// </summary>
    public static void ComposeServices()
    {
        var config = ServiceProvider.Require<ConfigService>();
        var errors = ServiceProvider.Require<ClientErrorService>();
        var notifications = ServiceProvider.Require<NotificationService>();
        var quiz = ServiceProvider.Require<QuizService>();
        var user = ServiceProvider.Require<UserService>();
        var teams = ServiceProvider.Require<TeamsService>();
        var auth = ServiceProvider.Require<AuthService>();
        var streaming = ServiceProvider.Require<StreamingService>();
        var chat = ServiceProvider.Require<VocoraService>();
        // The program's settings, parsed once and registered by the start-up.
        var settings = AppSettings.Registered;
        SessionServices.Listen();
        HandOver(config, errors, notifications, quiz, user, teams);
        auth.Settings ??= settings;
        streaming.Settings ??= settings;
        // The chat kit's service builds its client against the app's chat back end, from the app's chat settings.
        if (!chat.IsInitialised) chat.Init(() => ChatClientFactory.CreateAsync(settings));
    }

    /// <summary>
    /// Registers each seam of <see cref="ServiceOrders"/> not registered yet as its service, for every service registered
    /// so far. The services' registration runs it after each service, so a seam is there before the hooks of the
    /// services after it; a test rig that registers services itself runs it after them.
    /// </summary>
    public static void RegisterSeams()
    {
        foreach (var row in ServiceOrders.Registration) row.ProvideSeams();
    }

    private static void HandOver(ConfigService config, ClientErrorService errors, NotificationService notifications,
        QuizService quiz, UserService user, TeamsService teams)
    {
        config.AlertPopup ??= new FrameAlertPopup();
        config.AppRestart ??= new AuthServiceRestart();
        errors.Screens ??= new FrameClientErrorScreens();
        notifications.Screens ??= new FrameNotificationScreens();
        // The quiz and the user service read each other: the question on air, and the power-ups to spend.
        quiz.PowerUps ??= user;
        if (user.QuizQuestions is NoQuizQuestion) user.QuizQuestions = quiz;
        // The team table freezes while the player plays a show's question phase.
        teams.QuizStates ??= quiz;
    }
}
