using TenvoraZuvo.App;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.Dev;

namespace TenvoraZuvo.Tests.Dev;

/// <summary>The developer options: read once by the developers' program from what the game's options left.</summary>
public sealed class DevOptionsTests
{
    [Theory]
    [InlineData("--smoke-show /tmp/shots --smoke-lottery 5,17,42,9", "show=/tmp/shots lottery=5,17,42,9")]
    [InlineData("--smoke-show --dev-user ann", "show= user=ann")]
    [InlineData("--smoke-standings RewardsView", "standings=RewardsView")]
    [InlineData("--smoke-standings --smoke-shop", "standings=- shop")]
    [InlineData("--smoke-teams-tour /tmp/t --dev-user bob", "tour=/tmp/t user=bob")]
    [InlineData("--open EditProfileView --join-show", "open=EditProfileView join")]
    [InlineData("--dev-user bad!name", "user=- given")]
    [InlineData("--first-show-in 30 --show-time-scale 0.5", "first=30 scale=0.5")]
    [InlineData("--first-show-in soon --show-time-scale 11", "errors=2")]
    [InlineData("--ui-demo stray --chat-samples", "demo samples unknown=stray")]
    public void EachOptionLandsInItsField(string args, string expected)
    {
        var o = DevOptions.Parse(args.Split(' '));
        var seen = new List<string>();
        if (o.SmokeShow != null) seen.Add("show=" + o.SmokeShow);
        if (o.SmokeLottery != null) seen.Add("lottery=" + o.SmokeLottery);
        if (o.SmokeStandings) seen.Add("standings=" + (o.StandingsWindow ?? "-"));
        if (o.SmokeShop) seen.Add("shop");
        if (o.SmokeTeamsTour != null) seen.Add("tour=" + o.SmokeTeamsTour);
        if (o.DevUserGiven) seen.Add(o.DevUser is { } user ? "user=" + user : "user=-");
        if (o.DevUserGiven && o.DevUser is null) seen.Add("given");
        if (o.OpenScreen != null) seen.Add("open=" + o.OpenScreen);
        if (o.JoinShow) seen.Add("join");
        if (o.FirstShowInSeconds is { } first) seen.Add("first=" + first);
        if (o.ShowTimeScale is { } scale) seen.Add("scale=" + scale.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (o.UiDemo) seen.Add("demo");
        if (o.ChatSamples) seen.Add("samples");
        if (o.Errors.Count > 0 && o.DevUser is null && !o.DevUserGiven) seen.Add("errors=" + o.Errors.Count);
        if (o.Unknown.Count > 0) seen.Add("unknown=" + string.Join(',', o.Unknown));
        Assert.Equal(expected, string.Join(' ', seen));
    }

    [Fact]
    public void TheDevelopmentUserTurnsTheDevelopmentRoutesOnAndThePlayersBackEndOptionsStay()
    {
        var game = GameOptions.Parse(["--backend", "http://127.0.0.1:5080", "--dev-user", "ann", "--dev-key-file", "/tmp/k", "--frames", "3"], "T");
        var dev = DevOptions.Parse(game.Unknown);
        var backend = dev.Apply(game.Backend);
        Assert.Equal(new BackendOptions { Url = "http://127.0.0.1:5080", DevKeyFile = "/tmp/k", EnableDevRoutes = true }, backend);
        Assert.Equal(3, game.Host.Frames);
        Assert.Empty(dev.Unknown);
        // Without a developer option the back end keeps its own settings file's say.
        Assert.Null(DevOptions.Parse([]).Apply(new BackendOptions()).EnableDevRoutes);
    }
}
