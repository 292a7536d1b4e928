/*
 * Keeps the option tables, readers and documentation of the game, the developers' program and the
 * local back end in step. TableOf picks a program's table, Fields reads the values into the typed
 * results and writes the fields that are set as one line of words, and EveryOption pairs command
 * lines with the words they must give. The other tests compare the tables with those rows, with
 * what the readers ask for and with the options page. A new option therefore needs its table
 * entry, its read, a word in Fields, a row here and a row in the page.
 */
using System.Globalization;
using TenvoraZuvo.App;
using TenvoraZuvo.Dev;
using TenvoraZuvo.LocalBackend;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.Tests.Dev;

/// <summary>
/// Each program reads its options once, from its table, into its typed result: every option of each table lands in its
/// field, every entry of a table is read by its program's reader, and a name or kind the table does not hold is no
/// value at all.
/// </summary>
public sealed class OptionPassTests
{
    /// <summary>
    /// Chooses the table, the reader and the page section of a case. It is public because the
    /// public theory methods take it as a parameter.
    /// </summary>
    public enum Reader
    {
        Game,
        Dev,
        Backend,
    }

    /// <summary>
    /// The developers' table is built on the game's, so a Dev case may mix options of both, as
    /// "--frames 2 --ui-demo" does.
    /// </summary>
    private static OptionTable TableOf(Reader program) => program switch
    {
        Reader.Game => GameOptions.Table("T"),
        Reader.Dev => DevOptions.Table(GameOptions.Table("T")),
        _ => LocalBackendOptions.Table(),
    };

    // What the typed result holds, one word a field that is not its default.
    private static string Fields(Reader program, OptionValues values)
    {
        var seen = new List<string>();
        // Null and false add nothing, true adds the bare name, and other values add name=value in
        // invariant text. Zero is a value like any other, so "--port 0" gives "port=0".
        void Add(string name, object? value)
        {
            if (value is null or false) return;
            seen.Add(value is true ? name : name + "=" + Convert.ToString(value, CultureInfo.InvariantCulture));
        }
        if (program == Reader.Backend)
        {
            var b = LocalBackendOptions.FromCommandLine(values);
            Add("port", b.Port);
            // Without --data-dir this field holds a default directory, which would add a word to
            // each back-end row. Only paths under /tmp/ are shown, so a row for this option must
            // use one.
            Add("data", b.DataDirectory.StartsWith("/tmp/", StringComparison.Ordinal) ? b.DataDirectory : null);
            Add("devRoutes", b.EnableDevRoutes);
            Add("testId", b.EnableTestIdSignIn);
            Add("first", b.FirstShowDelaySeconds);
            Add("scale", b.ShowTimeScale);
            // Only an explicit false is written, as "off"; unset or true adds no word.
            Add("shows", b.ShowsEnabled is false ? "off" : null);
            return string.Join(' ', seen);
        }
        // On the developers' table both readers must go over the same values, or the options of
        // one of them would remain in Unread.
        var dev = program == Reader.Dev ? DevOptions.Read(values) : null;
        var game = GameOptions.Read(values, "T");
        var host = game.Host;
        Add("data", host.DataDirectory);
        Add("cache", host.CacheDirectory);
        Add("offline", host.Offline);
        Add("frames", host.Frames);
        Add("shot", host.ScreenshotPath);
        // The size is left out only if both sides have their default, so "--window 360x800" is
        // written in full although its height is the default one.
        Add("window", host.WindowWidth == 450 && host.WindowHeight == 800 ? null : host.WindowWidth + "x" + host.WindowHeight);
        // The default is taken from a fresh HostOptions, so the test follows if it changes. The
        // budget is kept in bytes and shown in MiB, and 0 is a real setting that gives "mib=0".
        Add("mib", host.PictureBudgetBytes == new TenvoraZuvo.Platform.Engine.HostOptions().PictureBudgetBytes ? null : host.PictureBudgetBytes / (1024 * 1024));
        Add("backend", game.Backend.Url);
        Add("identity", game.Backend.IdentityKeyFile);
        Add("settings", game.SettingOverrides.Count > 0 ? string.Join(',', game.SettingOverrides) : null);
        Add("link", game.DeepLinkArguments.Count > 0 ? string.Join(',', game.DeepLinkArguments) : null);
        // The game's case ends here, as dev is null for it.
        if (dev is null) return string.Join(' ', seen);
        Add("demo", dev.UiDemo);
        Add("samples", dev.ChatSamples);
        Add("devRoutes", dev.EnableDevRoutes);
        Add("devKey", dev.DevKeyFile);
        Add("user", dev.DevUser);
        Add("join", dev.JoinShow);
        Add("first", dev.FirstShowInSeconds);
        Add("scale", dev.ShowTimeScale);
        Add("open", dev.OpenScreen);
        Add("show", dev.SmokeShow);
        Add("lottery", dev.SmokeLottery);
        Add("inline", dev.SmokeInlineChat);
        Add("overlays", dev.SmokeOverlays);
        Add("chooser", dev.SmokeAccountChooser);
        Add("avatars", dev.SmokeAvatars);
        Add("teams", dev.SmokeTeams);
        Add("tour", dev.SmokeTeamsTour);
        Add("chat", dev.SmokeChat);
        Add("chatPicture", dev.SmokeChatPicture);
        Add("shop", dev.SmokeShop);
        // One word covers both the switch and its optional window: "standings=-" when the switch
        // stands alone, "standings=RewardsView" with a name.
        Add("standings", dev.SmokeStandings ? dev.StandingsWindow ?? "-" : null);
        return string.Join(' ', seen);
    }

    // Every option of each program, with a sound value, and the field it lands in.
    public static TheoryData<Reader, string, string> EveryOption => new()
    {
        { Reader.Game, "", "" },
        { Reader.Game, "--data-dir /tmp/d", "data=/tmp/d" },
        { Reader.Game, "--cache-dir /tmp/c", "cache=/tmp/c" },
        { Reader.Game, "--offline", "offline" },
        { Reader.Game, "--frames 3", "frames=3" },
        { Reader.Game, "--screenshot /tmp/s.png", "shot=/tmp/s.png" },
        { Reader.Game, "--window 360x800", "window=360x800" },
        { Reader.Game, "--picture-cache-mib 0", "mib=0" },
        { Reader.Game, "--backend http://127.0.0.1:5080", "backend=http://127.0.0.1:5080" },
        { Reader.Game, "--identity-key-file /tmp/i", "identity=/tmp/i" },
        { Reader.Game, "--setting a=b --setting c=d", "settings=a=b,c=d" },
        { Reader.Game, "--deeplink tenvorazuvo://x", "link=--deeplink,tenvorazuvo://x" },
        { Reader.Game, "--frames 3 --frames 5", "frames=5" },
        { Reader.Dev, "--frames 2 --ui-demo", "frames=2 demo" },
        { Reader.Dev, "--chat-samples", "samples" },
        { Reader.Dev, "--enable-dev-routes", "devRoutes" },
        { Reader.Dev, "--dev-key-file /tmp/k", "devKey=/tmp/k" },
        { Reader.Dev, "--dev-user ann", "user=ann" },
        { Reader.Dev, "--join-show", "join" },
        { Reader.Dev, "--first-show-in 30", "first=30" },
        { Reader.Dev, "--show-time-scale 0.5", "scale=0.5" },
        { Reader.Dev, "--open EditProfileView", "open=EditProfileView" },
        { Reader.Dev, "--smoke-show /tmp/p", "show=/tmp/p" },
        { Reader.Dev, "--smoke-lottery 5,17,42,9", "lottery=5,17,42,9" },
        { Reader.Dev, "--smoke-inline-chat /tmp/r", "inline=/tmp/r" },
        { Reader.Dev, "--smoke-overlays", "overlays" },
        { Reader.Dev, "--smoke-account-chooser", "chooser" },
        { Reader.Dev, "--smoke-avatars", "avatars" },
        { Reader.Dev, "--smoke-teams", "teams" },
        { Reader.Dev, "--smoke-teams-tour /tmp/t", "tour=/tmp/t" },
        { Reader.Dev, "--smoke-chat", "chat" },
        { Reader.Dev, "--smoke-chat --smoke-chat-picture", "chat chatPicture" },
        { Reader.Dev, "--smoke-shop", "shop" },
        { Reader.Dev, "--smoke-standings", "standings=-" },
        { Reader.Dev, "--smoke-standings RewardsView", "standings=RewardsView" },
        { Reader.Backend, "", "" },
        { Reader.Backend, "--port 0", "port=0" },
        { Reader.Backend, "--data-dir /tmp/b", "data=/tmp/b" },
        { Reader.Backend, "--enable-dev-routes", "devRoutes" },
        { Reader.Backend, "--enable-test-id-sign-in", "testId" },
        { Reader.Backend, "--first-show-in 5", "first=5" },
        { Reader.Backend, "--show-time-scale 2", "scale=2" },
        { Reader.Backend, "--no-shows", "shows=off" },
    };

    [Theory]
    [MemberData(nameof(EveryOption))]
    public void EachOptionLandsInItsProgramsTypedResult(Reader program, string args, string expected)
    {
        // Splitting an empty string gives one empty word, not none, so the rows without options
        // need an empty list of their own.
        var values = TableOf(program).Read(args.Length == 0 ? [] : args.Split(' '));
        // The rows also fix what repetition does: two --setting options are both kept, while of
        // "--frames 3 --frames 5" the last one stands.
        Assert.Equal(expected, Fields(program, values));
    }

    // The table rows above name every option each program's table holds, so none is left out of them.
    [Theory]
    [InlineData(Reader.Game)]
    [InlineData(Reader.Dev)]
    [InlineData(Reader.Backend)]
    public void TheRowsNameEveryOptionOfTheTable(Reader program)
    {
        var named = new HashSet<string>(StringComparer.Ordinal);
        // The developers' table includes the game's options, so its case counts the game's rows
        // too. Without them, names such as --offline would be reported as missing.
        foreach (var row in EveryOption)
            if ((Reader)row[0] == program || (program == Reader.Dev && (Reader)row[0] == Reader.Game))
                foreach (var word in ((string)row[1]).Split(' '))
                    if (word.StartsWith("--", StringComparison.Ordinal)) named.Add(word);
        // The help argument is set aside, since no row gives it.
        var names = TableOf(program).Names.Where(n => n != OptionTable.HelpArgument).ToList();
        var missing = names.Where(n => !named.Contains(n)).ToList();
        Assert.True(missing.Count == 0, "options no row gives: " + string.Join(", ", missing));
    }

    // Every entry of a program's table is read by its reader, given or not: an option added and not read fails here.
    [Theory]
    [InlineData(Reader.Game)]
    [InlineData(Reader.Dev)]
    [InlineData(Reader.Backend)]
    public void EveryEntryOfATableIsReadByItsProgram(Reader program)
    {
        // An empty line is enough, because Unread lists the table's names whether they were given
        // or not. Fields is called only for the reading it does, and its text is dropped.
        var values = TableOf(program).Read([]);
        Fields(program, values);
        Assert.Empty(values.Unread);
    }

    // Every option of each program has its row in docs/options.md, in that program's part of the page.
    [Theory]
    [InlineData(Reader.Game, "", "## Developers' aids")]
    [InlineData(Reader.Dev, "## Developers' aids", "## The standalone back end")]
    [InlineData(Reader.Backend, "## The standalone back end", null)]
    public void EveryOptionHasItsRowInTheOptionsPage(Reader program, string from, string? to)
    {
        var page = File.ReadAllText(Path.Combine(TenvoraZuvo.Tests.Architecture.SourceArrows.RepositoryRoot(), "docs", "options.md"));
        // The page is cut at its section headings, and a null end runs to the last character. A
        // heading that is not found gives -1, and the slice below then throws, so a renamed
        // heading cannot pass unnoticed.
        var start = from.Length == 0 ? 0 : page.IndexOf(from, StringComparison.Ordinal);
        var end = to is null ? page.Length : page.IndexOf(to, StringComparison.Ordinal);
        var part = page[start..end];
        // The developers' section lists only that program's own options, so the names it shares
        // with the game are taken out first.
        var own = program == Reader.Dev ? TableOf(Reader.Dev).Names.Except(TableOf(Reader.Game).Names) : TableOf(program).Names;
        // A row opens with the name in backticks, either closed at once or followed by a space and
        // the value's placeholder. Checking for that next character keeps the row of
        // --smoke-chat-picture from counting as the row of --smoke-chat.
        var missing = own.Where(n => n != OptionTable.HelpArgument
            && !part.Contains("| `" + n + "`", StringComparison.Ordinal) && !part.Contains("| `" + n + " ", StringComparison.Ordinal)).ToList();
        Assert.True(missing.Count == 0, "options without their row in docs/options.md: " + string.Join(", ", missing));
    }

    [Fact]
    public void AnOptionTheTableLacksOrReadThroughAnotherKindIsAFault()
    {
        var values = new OptionTable("T").Flag("--quiet", "q").WholeNumber("--count", "N", "1", "n", 0).Read(["--count", "4"]);
        // Both names are unread at first, in the order they were added, although the line gave
        // only --count.
        Assert.Equal(["--quiet", "--count"], values.Unread);
        // The two faults are kept apart by type, and Assert.Throws accepts only the exact one: a
        // name the table lacks gives ArgumentException, a known name read as the wrong kind gives
        // InvalidOperationException.
        Assert.Throws<ArgumentException>(() => values.Flag("--loud"));
        Assert.Throws<InvalidOperationException>(() => values.Text("--count"));
        // The refused Text read does no harm to the value, which still reads as 4. Reading a name
        // takes it off Unread even if it was not given, as with --quiet, so the list ends empty.
        Assert.Equal(4, values.WholeNumber("--count"));
        Assert.False(values.Flag("--quiet"));
        Assert.Empty(values.Unread);
    }
}
