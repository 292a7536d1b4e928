/*
 * Checks how DevOptions turns a command line into typed fields, refuses bad lines and hands its
 * back-end settings to the game's options. The first theory flattens the fields that were set into
 * one string, and the second compares whole refusal messages. The last test reads one set of
 * values with GameOptions and then with DevOptions, before Apply joins the two.
 */
using TenvoraZuvo.App;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.Dev;

namespace TenvoraZuvo.Tests.Dev;

/// <summary>The developer options: read once by the developers' program from what the game's options left.</summary>
public sealed class DevOptionsTests
{
    [Theory]
    [InlineData("--smoke-show /tmp/shots --smoke-lottery 5,17,42,9", "show=/tmp/shots lottery=5,17,42,9")]
    [InlineData("--smoke-standings RewardsView", "standings=RewardsView")]
    [InlineData("--smoke-standings --smoke-shop", "standings=- shop")]
    [InlineData("--smoke-teams-tour /tmp/t --dev-user bob", "tour=/tmp/t user=bob")]
    [InlineData("--open EditProfileView --join-show", "open=EditProfileView join")]
    [InlineData("--first-show-in 30 --show-time-scale 0.5", "first=30 scale=0.5")]
    [InlineData("--ui-demo --chat-samples", "demo samples")]
    public void EachOptionLandsInItsField(string args, string expected)
    {
        // The line is cut at each single space, so no value in the rows may contain one.
        var o = DevOptions.Parse(args.Split(' '));
        // Words are added in the order of the checks below, not of the command line, so an
        // expected text must follow that order. A listed field set by mistake adds a word and
        // fails the row.
        var seen = new List<string>();
        if (o.SmokeShow != null) seen.Add("show=" + o.SmokeShow);
        if (o.SmokeLottery != null) seen.Add("lottery=" + o.SmokeLottery);
        // The window name is optional: in "--smoke-standings --smoke-shop" the next word is an
        // option, so the window stays null and is shown as "-".
        if (o.SmokeStandings) seen.Add("standings=" + (o.StandingsWindow ?? "-"));
        if (o.SmokeShop) seen.Add("shop");
        if (o.SmokeTeamsTour != null) seen.Add("tour=" + o.SmokeTeamsTour);
        if (o.DevUser is { } user) seen.Add("user=" + user);
        if (o.OpenScreen != null) seen.Add("open=" + o.OpenScreen);
        if (o.JoinShow) seen.Add("join");
        if (o.FirstShowInSeconds is { } first) seen.Add("first=" + first);
        // Invariant text keeps 0.5 from turning into 0,5 under a culture with decimal commas.
        if (o.ShowTimeScale is { } scale) seen.Add("scale=" + scale.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (o.UiDemo) seen.Add("demo");
        if (o.ChatSamples) seen.Add("samples");
        Assert.Equal(expected, string.Join(' ', seen));
    }

    // A bad line is refused, naming the first fault, before any of it is read: no value is half taken.
    [Theory]
    [InlineData("--smoke-show --dev-user ann", "--smoke-show needs DIR after it")]
    [InlineData("--dev-user bad!name", "--dev-user needs a name of letters, digits, \"_\" or \"-\", not \"bad!name\"")]
    [InlineData("--first-show-in soon --show-time-scale 11", "--first-show-in needs a whole number from 0 to 86400, not \"soon\"")]
    [InlineData("--ui-demo stray --chat-samples", "unexpected argument \"stray\"; every value follows its option")]
    public void ABadLineIsRefusedBeforeAnyOptionIsRead(string args, string refusal) =>
        Assert.Equal(refusal, Assert.Throws<ArgumentException>(() => DevOptions.Parse(args.Split(' '))).Message);

    [Fact]
    public void TheDevelopmentUserTurnsTheDevelopmentRoutesOnAndThePlayersBackEndOptionsStay()
    {
        // The developers' table is built on top of the game's, so a single Read accepts the
        // options of both.
        var values = DevOptions.Table(GameOptions.Table("T"))
            .Read(["--backend", "http://127.0.0.1:5080", "--dev-user", "ann", "--dev-key-file", "/tmp/k", "--frames", "3"]);
        var game = GameOptions.Read(values, "T");
        var dev = DevOptions.Read(values);
        var backend = dev.Apply(game.Backend);
        // Compared as a whole: the address comes from the game's options, the key file and the
        // routes from the developers'. The routes are on although --enable-dev-routes is not
        // given, because --dev-user alone turns them on.
        Assert.Equal(new BackendOptions { Url = "http://127.0.0.1:5080", DevKeyFile = "/tmp/k", EnableDevRoutes = true }, backend);
        Assert.Equal(3, game.Host.Frames);
        // Holds only after both readers have run, since each takes the names it reads off the
        // unread list.
        Assert.Empty(values.Unread);
        // Without a developer option the back end keeps its own settings file's say.
        Assert.Null(DevOptions.Parse([]).Apply(new BackendOptions()).EnableDevRoutes);
    }
}
