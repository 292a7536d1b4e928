using TenvoraZuvo.Dev.Samples;
using TenvoraZuvo.Dev.Smoke;

namespace TenvoraZuvo.Dev;

/// <summary>
/// The game with the developers' aids: the player's options as the game reads them, then the developer options among
/// the rest, and the aids they ask for added to the game's start-up.
/// </summary>
public static class DevProgram
{
    /// <summary>The program's name in its help and its refusals.</summary>
    public const string ProgramName = "TenvoraZuvo.Dev";

    public static Task<int> Main(string[] args)
    {
        // Both sets of options are checked, and the help printed, before any window, back end or log folder is made;
        // then one pass reads both.
        var table = DevOptions.Table(GameOptions.Table(ProgramName));
        if (table.Handle(args) is { } exit) return Task.FromResult(exit);
        var values = table.Read(args);
        var dev = DevOptions.Read(values);
        var game = GameOptions.Read(values, TenvoraZuvo.App.Program.ApplicationName);
        return TenvoraZuvo.App.Program.RunAsync(game with { Backend = dev.Apply(game.Backend) }, Additions(dev));
    }

    /// <summary>What <paramref name="dev"/> adds to the game's start-up.</summary>
    public static StartupAdditions Additions(DevOptions dev)
    {
        ArgumentNullException.ThrowIfNull(dev);
        return new StartupAdditions
        {
            SceneInstead = dev.UiDemo ? UiDemoScene.Build : null,
            Extend = (root, bootstrap) => Extend(dev, root, bootstrap),
        };
    }

    private static void Extend(DevOptions dev, GameObject root, Bootstrap bootstrap)
    {
        var settings = bootstrap.uiSettings ?? throw new InvalidOperationException("the start-up component has no screen settings");
        // The chat smoke scene draws the whole window itself: no splash, so nothing launches over it.
        if (dev.SmokeChat) settings.ScreensToRegister.RemoveAll(t => t.Name == Constants.View.VIEW_SPLASH);
        // --smoke-overlays opens a placeholder window, an alert and a toast for the window smoke test.
        if (dev.SmokeOverlays) OverlaySmokeScene.Attach(root, settings);
        // --smoke-account-chooser opens the account chooser over a placeholder window for the window smoke test.
        if (dev.SmokeAccountChooser) AccountChooserSmokeScene.Attach(root, settings);
        // --smoke-avatars shows the preset avatars, the default picture and one uploaded picture.
        if (dev.SmokeAvatars) AvatarSmokeScene.Attach(root, settings);
        // --smoke-teams opens the my-teams window on one team.
        if (dev.SmokeTeams) TeamsSmokeScene.Attach(root, settings);
        // --dev-user NAME signs in as a test user in place of the sign-in screens (with --smoke-chat or
        // --smoke-teams-tour, that scene does).
        DevUserSignIn? signIn = null;
        if (dev.DevUser is { } name && !dev.SmokeChat && dev.SmokeTeamsTour is null)
            bootstrap.StartupSignIn = signIn = new DevUserSignIn(name);
        // --join-show shows the participation panel whenever a show can be joined.
        if (dev.JoinShow) root.AddComponent<ShowAutoJoin>();
        // --smoke-show DIR plays a show through the participation panel and saves pictures.
        if (dev.SmokeShow is { } pictures) ShowSmokeAid.Attach(root, pictures, signIn, dev.SmokeLottery, dev.ShowTimeScale);
        // --smoke-inline-chat FILE shows the in-show chat strip with a team tab and writes the rows it shows whole.
        if (dev.SmokeInlineChat is { } rows) InlineChatSmokeScene.Attach(root, rows);
        // --open SCREEN_ID opens that screen once the tab bar shows.
        if (dev.OpenScreen is { } screenId) root.AddComponent<DevScreenOpener>().ScreenId = screenId;
        // --chat-samples opens the chat kit's sample scenes in place of the game once the player is signed in.
        if (dev.ChatSamples) ChatSamples.Attach(root, settings);
        // --smoke-teams-tour DIR, with --dev-user NAME, signs in and saves the team screens reached from the lobby.
        if (dev.SmokeTeamsTour is { } tour) TeamsTourSmokeScene.Attach(root, tour, dev.DevUser);
        // --smoke-chat shows the chat kit at work until the chat window exists (--smoke-chat-picture: then saves its
        // picture and quits).
        if (dev.SmokeChat) ChatSmokeScene.Attach(root, dev.DevUser, dev.SmokeChatPicture);
        // --smoke-shop opens the shop for the shop's window smoke test.
        if (dev.SmokeShop) ShopSmokeScene.Attach(root, settings);
        // --smoke-standings [WINDOW] opens the leaderboard (or the wallet) over made-up standings.
        if (dev.SmokeStandings) StandingsSmokeScene.Attach(root, settings, dev.StandingsWindow);
    }
}
