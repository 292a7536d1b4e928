using TenvoraZuvo.Dev.Samples;
using TenvoraZuvo.Dev.Smoke;

namespace TenvoraZuvo.Dev;

/// <summary>
/// The developers' options, read once through the developers' <see cref="Table"/> in the same pass as the game's: the
/// program checks its line against it first and ends with exit code 2 on a bad option, so a run reads sound values only.
/// </summary>
public sealed record DevOptions
{
    public const string UiDemoArgument = "--ui-demo";
    public const string EnableDevRoutesArgument = "--enable-dev-routes";
    public const string FirstShowInArgument = "--first-show-in";
    public const string ShowTimeScaleArgument = "--show-time-scale";
    public const string JoinShowArgument = "--join-show";
    public const string SmokeOverlaysArgument = "--smoke-overlays";
    public const string SmokeAvatarsArgument = "--smoke-avatars";

    public bool UiDemo { get; init; }
    public bool ChatSamples { get; init; }
    public bool EnableDevRoutes { get; init; }
    public string? DevKeyFile { get; init; }
    public int? FirstShowInSeconds { get; init; }
    public double? ShowTimeScale { get; init; }

    /// <summary>The development user's name, when given (it turns the development routes on).</summary>
    public string? DevUser { get; init; }

    public bool JoinShow { get; init; }
    public string? OpenScreen { get; init; }
    public bool SmokeOverlays { get; init; }
    public bool SmokeAccountChooser { get; init; }
    public bool SmokeAvatars { get; init; }
    public bool SmokeTeams { get; init; }
    public string? SmokeTeamsTour { get; init; }
    public bool SmokeChat { get; init; }
    public bool SmokeChatPicture { get; init; }
    public bool SmokeShop { get; init; }
    public bool SmokeStandings { get; init; }

    /// <summary>The window <c>--smoke-standings</c> names, or null for the leaderboard.</summary>
    public string? StandingsWindow { get; init; }

    public string? SmokeShow { get; init; }
    public string? SmokeLottery { get; init; }
    public string? SmokeInlineChat { get; init; }

    /// <summary>The game's options in <paramref name="game"/> and the developers' after them, checked before anything starts.</summary>
    public static OptionTable Table(OptionTable game)
    {
        ArgumentNullException.ThrowIfNull(game);
        return game.Section("The developers' options:")
            .Flag(UiDemoArgument, "show the widget toolkit's demo scene instead of the game")
            .Flag(Samples.ChatSamples.Argument, "open the chat kit's sample scenes in place of the game once signed in")
            .Flag(EnableDevRoutesArgument, "turn on the in-process back end's development routes (--dev-user does too)")
            .Text(BackendConnection.DevKeyFileArgument, "FILE", "none", "with --backend, the key of its development routes")
            .Text(DevUserSignIn.Argument, "NAME", "the sign-in screens", "sign in as the test user NAME through the development route",
                DevUserSignIn.IsValidName, "a name of letters, digits, \"_\" or \"-\"")
            .Flag(JoinShowArgument, "show the participation panel whenever a show can be joined")
            .WholeNumber(FirstShowInArgument, "SECONDS", "the setting's value", "the in-process back end's first show starts this many seconds after start", 0, 86400)
            .Number(ShowTimeScaleArgument, "X", "the setting's value", "the in-process back end stays X times as long in each show state", 0.01, 10)
            .Text(DevScreenOpener.Argument, "SCREEN_ID", "none", "once the tab bar shows, open that window, popup or panel")
            .Text(ShowSmokeAid.Argument, "DIR", "none", "test aid: with --dev-user, play a show through the panel and save its pictures in DIR")
            .Text(ShowSmokeAid.LotteryArgument, "R1,R2,R3,P", "a random draw", "test aid, with --smoke-show: fix the next lottery draw and answer every question right")
            .Text(InlineChatSmokeScene.Argument, "FILE", "none", "test aid: the in-show chat strip, its rows written to FILE")
            .Flag(SmokeOverlaysArgument, "test aid: a placeholder window, an alert and a toast")
            .Flag(AccountChooserSmokeScene.Argument, "test aid: the account chooser over a placeholder window")
            .Flag(SmokeAvatarsArgument, "test aid: the preset avatars, the default picture and one uploaded picture")
            .Flag(TeamsSmokeScene.Argument, "test aid: the my-teams window on one team")
            .Text(TeamsTourSmokeScene.Argument, "DIR", "none", "test aid, with --dev-user: save the team screens reached from the lobby in DIR")
            .Flag(ChatSmokeScene.Argument, "test aid: the chat kit at work until the chat window exists")
            .Flag(ChatSmokeScene.PictureArgument, "test aid, with --smoke-chat: once connected with a message shown, save chat.png in the data folder and quit")
            .Flag(ShopSmokeScene.Argument, "test aid: the shop")
            .Text(StandingsSmokeScene.Argument, "WINDOW", "the leaderboard", "test aid: the leaderboard (or WINDOW) over made-up standings",
                optional: true);
    }

    /// <summary>
    /// Reads the developer options from <paramref name="args"/>, which may hold the game's too, through both tables.
    /// Throws <see cref="ArgumentException"/> naming the option on an unknown option or a missing or bad value.
    /// </summary>
    public static DevOptions Parse(IReadOnlyList<string> args) => Read(Table(GameOptions.Table(DevProgram.ProgramName)).Read(args));

    /// <summary>The developer options among <paramref name="values"/>, which a table made from <see cref="Table"/> has checked.</summary>
    public static DevOptions Read(OptionValues values)
    {
        ArgumentNullException.ThrowIfNull(values);
        return new DevOptions
        {
            UiDemo = values.Flag(UiDemoArgument),
            ChatSamples = values.Flag(Samples.ChatSamples.Argument),
            EnableDevRoutes = values.Flag(EnableDevRoutesArgument),
            DevKeyFile = values.Text(BackendConnection.DevKeyFileArgument),
            DevUser = values.Text(DevUserSignIn.Argument),
            JoinShow = values.Flag(JoinShowArgument),
            FirstShowInSeconds = values.WholeNumber(FirstShowInArgument),
            ShowTimeScale = values.Number(ShowTimeScaleArgument),
            OpenScreen = values.Text(DevScreenOpener.Argument) is { Length: > 0 } screen ? screen : null,
            SmokeShow = values.Text(ShowSmokeAid.Argument),
            SmokeLottery = values.Text(ShowSmokeAid.LotteryArgument),
            SmokeInlineChat = values.Text(InlineChatSmokeScene.Argument),
            SmokeOverlays = values.Flag(SmokeOverlaysArgument),
            SmokeAccountChooser = values.Flag(AccountChooserSmokeScene.Argument),
            SmokeAvatars = values.Flag(SmokeAvatarsArgument),
            SmokeTeams = values.Flag(TeamsSmokeScene.Argument),
            SmokeTeamsTour = values.Text(TeamsTourSmokeScene.Argument),
            SmokeChat = values.Flag(ChatSmokeScene.Argument),
            SmokeChatPicture = values.Flag(ChatSmokeScene.PictureArgument),
            SmokeShop = values.Flag(ShopSmokeScene.Argument),
            SmokeStandings = values.Given(StandingsSmokeScene.Argument),
            StandingsWindow = values.Text(StandingsSmokeScene.Argument),
        };
    }

    /// <summary>The game's back-end options with this run's development routes, key and show timing.</summary>
    public BackendOptions Apply(BackendOptions backend)
    {
        ArgumentNullException.ThrowIfNull(backend);
        // --dev-user signs in through the development routes, so it turns them on too.
        return backend with
        {
            DevKeyFile = DevKeyFile ?? backend.DevKeyFile,
            EnableDevRoutes = EnableDevRoutes || DevUser is not null ? true : backend.EnableDevRoutes,
            FirstShowInSeconds = FirstShowInSeconds ?? backend.FirstShowInSeconds,
            ShowTimeScale = ShowTimeScale ?? backend.ShowTimeScale,
        };
    }
}
