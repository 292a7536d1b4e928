/*
 * Checks the route that fixes the lottery numbers in advance and follows a fixed draw through to
 * the rewards. FixAsync posts raw JSON, so malformed bodies can be sent as easily as good ones.
 * The effect is then seen either by stepping the show to its lottery result or through
 * TakeFixedDraw, which gives the draw still waiting for a show, or null. Except for the test with
 * the routes turned off, each one runs on its own ShowHarness, so a waiting draw cannot reach
 * another test.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using TenvoraZuvo.LocalBackend;
using TenvoraZuvo.LocalBackend.Kernel;
using TenvoraZuvo.LocalBackend.Show;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.Tests.Show;

/// <summary>The development route that fixes the next lottery's draw, and the shares the power round pays.</summary>
public sealed class ShowDrawRouteTests
{
    /// <summary>
    /// A null key leaves the header out altogether, which is a different case from sending a wrong
    /// key. The caller disposes the client.
    /// </summary>
    private static HttpClient Client(ShowHarness show, string? key)
    {
        var http = new HttpClient { BaseAddress = show.Server.BaseUrl };
        if (key is not null) http.DefaultRequestHeaders.Add(WireRoutes.DevKeyHeader, key);
        return http;
    }

    /// <summary>
    /// Returns the status instead of throwing on a refusal, so callers can check the error text as
    /// well.
    /// </summary>
    private static async Task<(HttpStatusCode Status, string Body)> FixAsync(HttpClient http, string body)
    {
        var response = await http.PostAsync("dev/show/draw", new StringContent(body, Encoding.UTF8, "application/json"));
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Searches back for the last result state instead of using Latest, so it still works once the
    /// show has moved on. It throws if no result was published, so advance the show there first.
    /// </summary>
    private static Dictionary<string, object?> DrawnAtResult(ShowHarness show) =>
        (Dictionary<string, object?>)ShowHarness.StateOf(show.Snapshots.Last(s => ShowHarness.Type(s) == "POWER_ROUND_LOTTERY_RESULT"))["lotteryNumbers"]!;

    [Fact]
    public async Task TheDrawIsFixedForTheScheduledShowAndOnlyWithTheKey()
    {
        await using var show = await ShowHarness.StartAsync();
        using (var anonymous = Client(show, null))
            Assert.Equal(HttpStatusCode.NotFound, (await FixAsync(anonymous, "{\"regular\":[5,17,42],\"power\":9}")).Status);
        // Adding a character guarantees a key that differs from the real one. The body is valid,
        // so the 404 is due to the key alone, and it matches the answer given with no key.
        using (var wrong = Client(show, show.Server.DevKey + "x"))
            Assert.Equal(HttpStatusCode.NotFound, (await FixAsync(wrong, "{\"regular\":[5,17,42],\"power\":9}")).Status);
        using var http = Client(show, show.Server.DevKey);
        // The numbers go in as 42, 5, 17 and are expected back as 5, 17, 42: the published draw is
        // in ascending order.
        var (status, body) = await FixAsync(http, "{\"regular\":[42,5,17],\"power\":9}");
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(show.QuizId, JsonDocument.Parse(body).RootElement.GetProperty("quizId").GetString());
        // The reply names the show, never a draw (its id holds the clock's digits, so look at the fields, not the text).
        Assert.Equal(["quizId"], JsonDocument.Parse(body).RootElement.EnumerateObject().Select(p => p.Name));

        await show.AdvanceToAsync("POWER_ROUND_LOTTERY_RESULT");
        var drawn = DrawnAtResult(show);
        Assert.Equal(new List<object?> { 5L, 17L, 42L }, drawn["regular"]);
        Assert.Equal(9L, drawn["power"]);
    }

    [Fact]
    public async Task WithoutDevelopmentRoutesTheRouteIsMissing()
    {
        // The harness always writes enableDevRoutes as true, so this test builds its own folder
        // and settings file, which must exist before the server starts.
        var folder = Path.Combine(Path.GetTempPath(), "tz-draw-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            File.WriteAllText(Path.Combine(folder, BackendSettings.FileName), "{\"enableDevRoutes\": false, \"show\": {\"enabled\": false}}");
            await using var server = await LocalBackendServer.StartAsync(new LocalBackendOptions { DataDirectory = folder, Port = 0 });
            using var http = new HttpClient { BaseAddress = server.BaseUrl };
            var response = await http.PostAsync("dev/show/draw", new StringContent("{\"regular\":[5,17,42],\"power\":9}", Encoding.UTF8, "application/json"));
            Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
        }
        finally
        {
            // The server is disposed on leaving the outer try, before this delete. A file still
            // held must not turn a passed test into a failure.
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>
    /// Each row pairs one broken rule with a piece of the message it must produce. 50 and 100 lie
    /// just past the limits of 49 and 99, and the quoted "42" gets the range message although its
    /// value would fit.
    /// </summary>
    [Theory]
    [InlineData("{\"regular\":[5,5,42],\"power\":9}", "distinct")]
    [InlineData("{\"regular\":[5,17,50],\"power\":9}", "1 to 49")]
    [InlineData("{\"regular\":[5,17,42],\"power\":100}", "1 to 99")]
    [InlineData("{\"regular\":[5,17],\"power\":9}", "three")]
    [InlineData("{\"regular\":[5,17,\"42\"],\"power\":9}", "1 to 49")]
    [InlineData("[5,17,42]", "object")]
    public async Task RepeatedOrOutOfRangeNumbersAreRefusedWithCode3AndChangeNothing(string body, string message)
    {
        await using var show = await ShowHarness.StartAsync();
        using var http = Client(show, show.Server.DevKey);
        var (status, text) = await FixAsync(http, body);
        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Contains("3", text, StringComparison.Ordinal);
        Assert.Contains(message, text, StringComparison.Ordinal);
        // Nothing may be left waiting, or the refused numbers would decide the next lottery.
        Assert.Null(show.Server.Runtime.Shows.TakeFixedDraw());
    }

    [Fact]
    public async Task ADrawSetAfterTheLotteryOpenedAppliesToTheNextShow()
    {
        await using var show = await ShowHarness.StartAsync();
        using var http = Client(show, show.Server.DevKey);
        await show.AdvanceToAsync("POWER_ROUND_LOTTERY_SELECT");
        // The running show already holds its draw at this state. It is kept from before the
        // request so that the result can be compared with it.
        var first = show.Server.Runtime.Shows.Running!.Draw!;
        var (status, body) = await FixAsync(http, "{\"regular\":[1,2,3],\"power\":4}");
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal("", JsonDocument.Parse(body).RootElement.GetProperty("quizId").GetString());
        await show.AdvanceToAsync("POWER_ROUND_LOTTERY_RESULT");
        Assert.Equal(first.Regular.Select(n => (object?)(long)n).ToList(), DrawnAtResult(show)["regular"]);
        // The draw is still waiting after the result, so the running show did not use it up.
        Assert.NotNull(show.Server.Runtime.Shows.TakeFixedDraw());
    }

    [Fact]
    public async Task ATierNobodyAnsweredRightHasShareZeroAndDailyWinnersKeepTheDailyPrizeEvenWhenTheyLeave()
    {
        await using var show = await ShowHarness.StartAsync();
        using var http = Client(show, show.Server.DevKey);
        var player = show.NewPlayer("daily");
        var leaver = show.NewPlayer("leaver");
        // Fixing the draw makes the number of matches on the ticket below certain instead of
        // dependent on the seeded random source.
        Assert.Equal(HttpStatusCode.OK, (await FixAsync(http, "{\"regular\":[5,17,42],\"power\":9}")).Status);
        await show.AdvanceToAsync("INTRO");
        show.Join(player);
        show.Join(leaver);
        for (var q = 0; q < 10; q++)
        {
            // The index matters: by type alone the call would return at once, still on the
            // previous question.
            await show.AdvanceToAsync("ANSWER_SELECT", q);
            var state = ShowHarness.StateOf(show.Latest!);
            var options = (List<object?>)state["options"]!;
            var id = (long)state["questionId"]!;
            // The answer is sent as a position, so the right text is looked up in the order this
            // state lists its options.
            var right = options.IndexOf(ShowHarness.RightOption(id));
            foreach (var who in new[] { player, leaver })
                show.Call(who, "answerSubmit", new Dictionary<string, object?>
                {
                    ["quizId"] = show.QuizId, ["answerIdx"] = (long)right, ["questionId"] = id, ["questionIdx"] = (long)q, ["isPower"] = false,
                });
        }
        await show.AdvanceToAsync("POWER_ROUND_BEGIN");
        // A daily winner who leaves during the power round keeps the daily prize.
        show.Call(leaver, "quizUnsubscribe", new Dictionary<string, object?> { ["quizId"] = show.QuizId, ["unjoin"] = true, ["unwatch"] = false });
        await show.AdvanceToAsync("POWER_ROUND_LOTTERY_SELECT");
        // One regular number matches: the lowest tier's question, which the player then leaves unanswered.
        var won = show.Call(player, "matchLottery", new Dictionary<string, object?>
        {
            ["quizId"] = show.QuizId, ["power"] = 1L, ["regular"] = new List<object?> { 5L, 2L, 3L },
        });
        // Against 5, 17, 42 with power 9, the ticket 5, 2, 3 with power 1 shares only the 5, which
        // gives reward index 0. That is the tier read as powerTier6 below.
        Assert.Equal(0L, ((Dictionary<string, object?>)won!)["rewardIdx"]);
        await show.AdvanceToAsync("DISTRIBUTE_REWARDS");
        var rewards = (Dictionary<string, object?>)ShowHarness.StateOf(show.Latest!)["rewards"]!;
        // With no right answer there is nobody to divide among: the share is 0 while the total
        // stays at 10000.
        Assert.Equal(0L, ((Dictionary<string, object?>)rewards["powerTier6"]!)["share"]);
        Assert.Equal(10000L, ((Dictionary<string, object?>)rewards["powerTier6"]!)["total"]);
        // The expected prize is read from the published state, so the checks below compare the
        // winners list and both reward documents with what the show announced.
        var daily = (long)((Dictionary<string, object?>)rewards["daily"]!)["share"]!;
        var winners = (List<object?>)ShowHarness.StateOf(show.Latest!)["winners"]!;
        // The harness runs without bots by default, so the two players who answered all ten
        // questions are the only winners, the leaver included.
        Assert.Equal(2, winners.Count);
        Assert.All(winners, w => Assert.Equal(daily, ((Dictionary<string, object?>)w!)["amount"]));
        var left = show.Server.Documents.Get("rewards/" + LocalBackend.Show.ShowRewards.RewardIdOf(show.QuizId, leaver)).Data!;
        Assert.Equal(daily, ((Dictionary<string, object?>)left["amount"]!)["daily"]);
        var reward = show.Server.Documents.Get("rewards/" + LocalBackend.Show.ShowRewards.RewardIdOf(show.QuizId, player)).Data!;
        // The missed power question costs the player only the power part; the daily part is paid
        // in full.
        Assert.Equal(0L, ((Dictionary<string, object?>)reward["amount"]!)["power"]);
        Assert.Equal(daily, ((Dictionary<string, object?>)reward["amount"]!)["daily"]);
    }
}
