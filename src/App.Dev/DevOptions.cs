using System.Globalization;
using TenvoraZuvo.Dev.Samples;
using TenvoraZuvo.Dev.Smoke;

namespace TenvoraZuvo.Dev;

/// <summary>
/// The developers' options, read once from the arguments the game's own options left. The program checks its line
/// against <see cref="Table"/> first and ends with exit code 2 on a bad option, so a run reads sound values only; read
/// without that check, an option that takes a value and comes without one has the empty text, and a bad value is kept
/// in <see cref="Errors"/>, logged once the window runs.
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

    /// <summary>Whether <c>--dev-user</c> was given at all (it turns the development routes on).</summary>
    public bool DevUserGiven { get; init; }

    /// <summary>The development user's name, when a valid one was given.</summary>
    public string? DevUser { get; init; }

    public bool JoinShow { get; init; }
    public string? OpenScreen { get; init; }
    public bool SmokeOverlays { get; init; }
    public bool SmokeAccountChooser { get; init; }
    public bool SmokeAvatars { get; init; }
    public bool SmokeTeams { get; init; }
    public string? SmokeTeamsTour { get; init; }
    public bool SmokeChat { get; init; }
    public bool SmokeShop { get; init; }
    public bool SmokeStandings { get; init; }

    /// <summary>The window <c>--smoke-standings</c> names, or null for the leaderboard.</summary>
    public string? StandingsWindow { get; init; }

    public string? SmokeShow { get; init; }
    public string? SmokeLottery { get; init; }
    public string? SmokeInlineChat { get; init; }

    /// <summary>The option errors, in order.</summary>
    public IReadOnlyList<string> Errors { get; init; } = [];

    /// <summary>The arguments no developer option took either, in order.</summary>
    public IReadOnlyList<string> Unknown { get; init; } = [];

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
            .Flag(ShopSmokeScene.Argument, "test aid: the shop")
            .Text(StandingsSmokeScene.Argument, "WINDOW", "the leaderboard", "test aid: the leaderboard (or WINDOW) over made-up standings",
                optional: true);
    }

    /// <summary>Reads the developer options among <paramref name="args"/>; never throws.</summary>
    public static DevOptions Parse(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var errors = new List<string>();
        var unknown = new List<string>();
        var o = new DevOptions();
        for (var i = 0; i < args.Count; i++)
        {
            // The next argument, unless it is missing or is the next option: then the empty text.
            string Value() => i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal) ? args[++i] : "";
            switch (args[i])
            {
                case UiDemoArgument: o = o with { UiDemo = true }; break;
                case Samples.ChatSamples.Argument: o = o with { ChatSamples = true }; break;
                case EnableDevRoutesArgument: o = o with { EnableDevRoutes = true }; break;
                case BackendConnection.DevKeyFileArgument: o = o with { DevKeyFile = Value() }; break;
                case FirstShowInArgument:
                    if (int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out var seconds) && seconds <= 86400)
                        o = o with { FirstShowInSeconds = seconds };
                    else errors.Add(FirstShowInArgument + " needs a whole number of seconds from 0 to 86400; the setting's value is used.");
                    break;
                case ShowTimeScaleArgument:
                    if (double.TryParse(Value(), NumberStyles.Float, CultureInfo.InvariantCulture, out var scale) && scale is >= 0.01 and <= 10)
                        o = o with { ShowTimeScale = scale };
                    else errors.Add(ShowTimeScaleArgument + " needs a number from 0.01 to 10; the setting's value is used.");
                    break;
                case DevUserSignIn.Argument:
                    var name = Value();
                    var valid = DevUserSignIn.IsValidName(name);
                    if (!valid) errors.Add(DevUserSignIn.Argument + " needs a name of letters, digits, \"_\" or \"-\"; the sign-in screens are used.");
                    o = o with { DevUserGiven = true, DevUser = valid ? name : null };
                    break;
                case JoinShowArgument: o = o with { JoinShow = true }; break;
                case DevScreenOpener.Argument: o = o with { OpenScreen = Value() is { Length: > 0 } id ? id : null }; break;
                case SmokeOverlaysArgument: o = o with { SmokeOverlays = true }; break;
                case AccountChooserSmokeScene.Argument: o = o with { SmokeAccountChooser = true }; break;
                case SmokeAvatarsArgument: o = o with { SmokeAvatars = true }; break;
                case TeamsSmokeScene.Argument: o = o with { SmokeTeams = true }; break;
                case TeamsTourSmokeScene.Argument: o = o with { SmokeTeamsTour = Value() }; break;
                case ChatSmokeScene.Argument: o = o with { SmokeChat = true }; break;
                case ShopSmokeScene.Argument: o = o with { SmokeShop = true }; break;
                case StandingsSmokeScene.Argument:
                    // The window is optional: a following option is not taken for it.
                    o = o with { SmokeStandings = true, StandingsWindow = i + 1 < args.Count && !args[i + 1].StartsWith('-') ? args[++i] : null };
                    break;
                case ShowSmokeAid.Argument: o = o with { SmokeShow = Value() }; break;
                case ShowSmokeAid.LotteryArgument: o = o with { SmokeLottery = Value() }; break;
                case InlineChatSmokeScene.Argument: o = o with { SmokeInlineChat = Value() }; break;
                default: unknown.Add(args[i]); break;
            }
        }
        return o with { Errors = errors, Unknown = unknown };
    }

    /// <summary>The game's back-end options with this run's development routes, key and show timing.</summary>
    public BackendOptions Apply(BackendOptions backend)
    {
        ArgumentNullException.ThrowIfNull(backend);
        // --dev-user signs in through the development routes, so it turns them on too.
        return backend with
        {
            DevKeyFile = DevKeyFile ?? backend.DevKeyFile,
            EnableDevRoutes = EnableDevRoutes || DevUserGiven ? true : backend.EnableDevRoutes,
            FirstShowInSeconds = FirstShowInSeconds ?? backend.FirstShowInSeconds,
            ShowTimeScale = ShowTimeScale ?? backend.ShowTimeScale,
        };
    }
}
