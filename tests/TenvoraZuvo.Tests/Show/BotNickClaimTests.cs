/*
 * Checks through userUpdate that bots and players share one set of nicks, whichever side claims
 * first. One test starts with four bots and lets a player try their nicks. The other starts with
 * none, lets a player claim a nick, then restarts with three bots, so their profiles are made
 * after the claim. Both rely on exact bot ids and nicks, so a change to how bots are named breaks
 * them.
 */
using TenvoraZuvo.LocalBackend.Callables;
using TenvoraZuvo.LocalBackend.Kernel;
using TenvoraZuvo.LocalBackend.Show;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.Tests.Show;

/// <summary>Simulated players hold their nicks as players do: no player takes one in another letter case.</summary>
public sealed class BotNickClaimTests
{
    // The runner makes the bots' profiles as it starts, beside the scheduled show a restart finds already written.
    private static async Task BotsPreparedAsync(ShowHarness show)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        // Both conditions count: after a second restart bot-003 is already stored, so its profile
        // alone would end the wait before the runner is active.
        while (show.Server.Documents.Get("userProfiles/bot-003").Data is null || show.Server.Runtime.Shows.RunnerActive is false)
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("The bots were never made.");
            await Task.Delay(10);
        }
    }

    private static Dictionary<string, object?> Nick(string nick) => new() { ["nick"] = nick };

    [Fact]
    public async Task APlayerCannotRenameToABotsNickInAnyCaseButKeepsAFreeOne()
    {
        await using var show = await ShowHarness.StartAsync(bots: 4);
        string player = show.NewPlayer("renamer");
        var bot = show.Server.Documents.Get("userProfiles/bot-004").Data!;
        Assert.Equal("PixelPanda1", bot["nick"]);

        // The same nick exactly, the same in lower case, then another bot's in upper case.
        foreach (var taken in new[] { "PixelPanda1", "pixelpanda1", "QUIZZYMCQUIZFACE1" })
        {
            var refusal = show.Refusal(player, "userUpdate", Nick(taken));
            Assert.Equal(BackendErrorCode.AlreadyExists, refusal.Code);
            Assert.Equal("Username already taken.", refusal.Message);
        }
        // Differs from bot-004's nick only in its last digit, so the whole nick is compared, not
        // its stem.
        Assert.Equal(true, show.Call(player, "userUpdate", Nick("PixelPanda5")));
    }

    [Fact]
    public async Task ABotWhoseNickAPlayerHeldFirstGoesByItsIdAndTheRestartKeepsIt()
    {
        await using var show = await ShowHarness.StartAsync(bots: 0);
        string player = show.NewPlayer("early");
        Assert.Equal(true, show.Call(player, "userUpdate", Nick("brainybadger1")));
        await show.Server.StopAsync();
        File.WriteAllText(Path.Combine(show.DataDirectory, TenvoraZuvo.LocalBackend.Kernel.BackendSettings.FileName),
            """{"enableDevRoutes": true, "show": {"firstShowDelaySeconds": 30, "bots": 3, "questionBankFile": "bank.json"}}""");
        await show.RestartAsync();
        await BotsPreparedAsync(show);

        // The player's lower-case claim blocks this bot's nick, so its id stands in; bot-002 below
        // keeps an ordinary one.
        Assert.Equal("bot-003", show.Server.Documents.Get("userProfiles/bot-003").Data!["nick"]);
        Assert.Equal("TriviaTornado1", show.Server.Documents.Get("userProfiles/bot-002").Data!["nick"]);
        // The id used as a nick is held like any other, again whatever its case.
        Assert.Equal(BackendErrorCode.AlreadyExists, show.Refusal(player, "userUpdate", Nick("BOT-003")).Code);
        await show.RestartAsync();
        await BotsPreparedAsync(show);
        Assert.Equal("bot-003", show.Server.Documents.Get("userProfiles/bot-003").Data!["nick"]);
    }
}
