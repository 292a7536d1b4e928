using TenvoraZuvo.App.UI.Framework;
using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.App;

/// <summary>The app's frame and screens, as start-up creates them.</summary>
public static class AppUISettings
{
    /// <summary>The standard frame template and the app's screen templates in order (each feature adds its screens' templates here).</summary>
    public static UISettings Create()
    {
        var settings = new UISettings { FrameTemplate = new UIFrameTemplate() };
        settings.ScreensToRegister.AddRange(UI.Shell.ShellOverlayTemplates.All());
        settings.ScreensToRegister.AddRange(Teams.TeamScreenTemplates.All());
        settings.ScreensToRegister.AddRange(Quiz.Screens.QuizScreenTemplates.All(InShowChat));
        settings.ScreensToRegister.AddRange(Lobby.ShellScreenTemplates.All(AppServices.Register));
        settings.ScreensToRegister.AddRange(Accounts.AccountScreenTemplates.All());
        settings.ScreensToRegister.AddRange(Quiz.Standings.StandingsScreenTemplates.All());
        settings.ScreensToRegister.AddRange(Chat.Screens.ChatScreenTemplates.All());
        // Last: cards for the windows the lobby opens that no feature above registers yet.
        settings.ScreensToRegister.AddRange(Lobby.LobbyScreenTemplates.StandIns(settings.ScreensToRegister).ToList());
        return settings;
    }

    /// <summary>Fills the show's chat strip with the in-show chat, which follows the strip's own showing and hiding.</summary>
    public static void InShowChat(GameObject strip) => Chat.Screens.ChatScreenTemplates.InlineChat(strip).GameObject.SetActive(true);
}
