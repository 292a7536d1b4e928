namespace TenvoraZuvo.App.UI.Framework;

/// <summary>The app's frame and screens, as start-up creates them.</summary>
public static class AppUISettings
{
    /// <summary>The standard frame template and the app's screen templates in order (each feature adds its screens' templates here).</summary>
    public static UISettings Create()
    {
        var settings = new UISettings { FrameTemplate = new UIFrameTemplate() };
        settings.ScreensToRegister.AddRange(TenvoraZuvo.App.UI.Shell.ShellOverlayTemplates.All());
        settings.ScreensToRegister.AddRange(TenvoraZuvo.App.Teams.TeamScreenTemplates.All());
        settings.ScreensToRegister.AddRange(TenvoraZuvo.App.Quiz.Screens.QuizScreenTemplates.All());
        settings.ScreensToRegister.AddRange(TenvoraZuvo.App.UI.Shell.ShellScreenTemplates.All());
        settings.ScreensToRegister.AddRange(TenvoraZuvo.App.Accounts.AccountScreenTemplates.All());
        settings.ScreensToRegister.AddRange(TenvoraZuvo.App.Quiz.Standings.StandingsScreenTemplates.All());
        settings.ScreensToRegister.AddRange(TenvoraZuvo.App.Chat.Screens.ChatScreenTemplates.All());
        // Last: cards for the windows the lobby opens that no feature above registers yet.
        settings.ScreensToRegister.AddRange(TenvoraZuvo.App.UI.Shell.LobbyScreenTemplates.StandIns(settings.ScreensToRegister).ToList());
        return settings;
    }
}
