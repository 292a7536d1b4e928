/*
 * Checks which screen templates exist before the first frame and in which order they stand once
 * made. CreateForStartup leaves LaterScreenTemplates entries in the list for those not yet made,
 * and MakeAllTemplates makes them. AppOrder builds the expected names from the features' own
 * lists, so it follows a template added to one of them.
 */
using TenvoraZuvo.App;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.UI.Framework;

namespace TenvoraZuvo.Tests.Core;

/// <summary>The start-up's screen templates: only the first frame's are made before it, and once all are made they stand in the app's screen order.</summary>
public sealed class StartupScreenTemplatesTests
{
    // The app's screen order: each feature's list in turn, then the stand-in cards.
    private static List<string> AppOrder()
    {
        var templates = new List<UITemplate>();
        templates.AddRange(App.UI.Shell.ShellOverlayTemplates.All());
        templates.AddRange(App.Teams.TeamScreenTemplates.All());
        templates.AddRange(App.Quiz.Screens.QuizScreenTemplates.All(AppUISettings.InShowChat));
        templates.AddRange(App.Lobby.ShellScreenTemplates.All());
        templates.AddRange(App.Accounts.AccountScreenTemplates.All());
        templates.AddRange(App.Quiz.Standings.StandingsScreenTemplates.All());
        templates.AddRange(App.Chat.Screens.ChatScreenTemplates.All());
        // StandIns is given the templates gathered so far, so it comes last. ToList finishes
        // reading that list before AddRange changes it.
        templates.AddRange(App.Lobby.LobbyScreenTemplates.StandIns(templates).ToList());
        return templates.Select(t => t.Name).ToList();
    }

    [Fact]
    public void Only_the_toast_the_progress_panel_and_the_splash_are_made_before_the_first_frame()
    {
        var settings = AppUISettings.CreateForStartup();

        Assert.Equal(
            [Constants.View.VIEW_TOAST, Constants.View.VIEW_PROGRESS, Constants.View.VIEW_SPLASH],
            settings.ScreensToRegister.Where(t => t is not LaterScreenTemplates).Select(t => t.Name));
        // The entries left out of the names above are checked here to be still unmade.
        Assert.All(settings.ScreensToRegister.OfType<LaterScreenTemplates>(), later => Assert.False(later.IsMade));
        Assert.IsType<UIFrameTemplate>(settings.FrameTemplate);
    }

    [Fact]
    public void Every_screen_template_once_made_stands_in_the_apps_screen_order()
    {
        var settings = AppUISettings.CreateForStartup();
        settings.MakeAllTemplates();

        // Names are compared in sequence, so a misplaced template fails just as a missing one
        // does.
        Assert.Equal(AppOrder(), settings.ScreensToRegister.Select(t => t.Name));
        Assert.Equal(AppOrder(), AppUISettings.Create().ScreensToRegister.Select(t => t.Name));
    }
}
