using TenvoraZuvo.App.UI.Framework;
using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.App;

/// <summary>The app's frame and screens, as start-up creates them.</summary>
public static class AppUISettings
{
    /// <summary>The standard frame template and every one of the app's screen templates, in order.</summary>
    public static UISettings Create()
    {
        var settings = CreateForStartup();
        settings.MakeAllTemplates();
        return settings;
    }

    /// <summary>
    /// The standard frame template and the app's screen templates in order (each feature adds its screens' templates
    /// here), of which only those the first frame shows are made now: the toast and progress panels and the splash.
    /// The others are made when the frame first needs them, each group in its place in the order.
    /// </summary>
    [FirstFramePath]
    public static UISettings CreateForStartup()
    {
        var settings = new UISettings { FrameTemplate = new UIFrameTemplate() };
        UITemplate toast = UI.Shell.ShellOverlayTemplates.Toast();
        UITemplate progress = UI.Shell.ShellOverlayTemplates.Progress();
        UITemplate splash = Lobby.ShellScreenTemplates.Splash(AppServices.Register);
        var beforeSplash = new LaterScreenTemplates(static () =>
            UI.Shell.ShellOverlayTemplates.Alerts()
                .Concat(Teams.TeamScreenTemplates.All())
                .Concat(Quiz.Screens.QuizScreenTemplates.All(InShowChat)));
        var afterSplash = new LaterScreenTemplates(() =>
        {
            var made = Lobby.ShellScreenTemplates.AfterSplash()
                .Concat(Accounts.AccountScreenTemplates.All())
                .Concat(Quiz.Standings.StandingsScreenTemplates.All())
                .Concat(Chat.Screens.ChatScreenTemplates.All())
                .ToList();
            // Last: cards for the windows the lobby opens that no feature above registers yet.
            made.AddRange(Lobby.LobbyScreenTemplates.StandIns([toast, progress, .. beforeSplash.Templates, splash, .. made]).ToList());
            return made;
        });
        settings.ScreensToRegister.AddRange([toast, progress, beforeSplash, splash, afterSplash]);
        return settings;
    }

    /// <summary>Fills the show's chat strip with the in-show chat, which follows the strip's own showing and hiding.</summary>
    public static void InShowChat(GameObject strip) => Chat.Screens.ChatScreenTemplates.InlineChat(strip).GameObject.SetActive(true);
}
