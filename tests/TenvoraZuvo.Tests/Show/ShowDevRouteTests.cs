/*
 * Exercises the development HTTP routes against a back end that each test starts for itself
 * through ShowHarness. Requests go over HTTP, while their effects are read in process: from the
 * recorded snapshots of the active show, from the document store, or by calling a function
 * directly. The harness hands over only once a show is scheduled, so a test begins before the show
 * and steps the clock itself to reach a later state.
 */
using TenvoraZuvo.Wire;
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;

namespace TenvoraZuvo.Tests.Show;

/// <summary>The shows' development routes: start the scheduled show, set a quiz pass, set power-up counts, read the right options.</summary>
public sealed class ShowDevRouteTests
{
    [Fact]
    public async Task StartRetimesTheScheduledShowAndIsRefusedWhileOneRuns()
    {
        await using var show = await ShowHarness.StartAsync();
        using var http = new HttpClient { BaseAddress = show.Server.BaseUrl };
        http.DefaultRequestHeaders.Add(WireRoutes.DevKeyHeader, show.Server.DevKey);
        string quizId = show.QuizId;

        var started = await http.PostAsJsonAsync("dev/show/start", new { inSeconds = 2, liveHost = false });
        var reply = JsonDocument.Parse(await started.Content.ReadAsStringAsync()).RootElement;
        Assert.Equal(HttpStatusCode.OK, started.StatusCode);
        Assert.Equal(quizId, reply.GetProperty("quizId").GetString());
        // Latest is read with no wait, so the route must have published the retimed state before
        // it replies.
        var state = ShowHarness.StateOf(show.Latest!);
        Assert.Equal(false, state["liveHost"]);
        // Nothing steps the harness clock after the request, so its time plus the 2 seconds sent
        // gives the expected start, compared in whole seconds.
        Assert.Equal(show.Clock.GetUtcNow().AddSeconds(2).ToUnixTimeSeconds(), ((TenvoraZuvo.Wire.Timestamp)state["startsAt"]!).Seconds);

        await show.AdvanceToAsync("INTRO");
        Assert.Equal(false, ShowHarness.StateOf(show.Latest!)["liveHost"]);
        // The empty object names neither field. The text checked next shows that the running show,
        // not the body, causes the refusal.
        var running = await http.PostAsJsonAsync("dev/show/start", new { });
        Assert.Contains("A show is running.", await running.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        Assert.NotEqual(HttpStatusCode.OK, running.StatusCode);
    }

    [Fact]
    public async Task TheAnswersRouteNeedsTheKeyAndAShowOnAirAndNamesItsRightOptions()
    {
        await using var show = await ShowHarness.StartAsync();
        using var http = new HttpClient { BaseAddress = show.Server.BaseUrl };
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync("dev/show/answers")).StatusCode);
        http.DefaultRequestHeaders.Add(WireRoutes.DevKeyHeader, show.Server.DevKey);
        // The key is right now, but the show is only scheduled, and that is not enough to get
        // answers.
        Assert.NotEqual(HttpStatusCode.OK, (await http.GetAsync("dev/show/answers")).StatusCode);

        await show.AdvanceToAsync("ANSWER_SELECT", 0);
        var question = ShowHarness.StateOf(show.Latest!);
        var reply = JsonDocument.Parse(await http.GetStringAsync("dev/show/answers")).RootElement;
        Assert.Equal(show.QuizId, reply.GetProperty("quizId").GetString());
        Assert.Equal(10, reply.GetProperty("regular").GetArrayLength());
        Assert.Equal(7, reply.GetProperty("power").GetArrayLength());
        // The open question's state carries no answer, so RightIndexIn finds it by text: question
        // 101 has the option "Right 101". The route's index must therefore follow the option order
        // the players see.
        Assert.Equal(ShowHarness.RightIndexIn(question), reply.GetProperty("regular")[0].GetInt32());
    }

    /// <summary>
    /// Each row breaks one rule. A slash in the user id would add a segment to the profile's path,
    /// and the count of 100 is refused where the test below has 7 accepted.
    /// </summary>
    [Theory]
    [InlineData("dev/show/start", "{\"inSeconds\": 4000}")]
    [InlineData("dev/show/start", "[1]")]
    [InlineData("dev/quizPass", "{\"userId\": \"u1\", \"days\": -1}")]
    [InlineData("dev/quizPass", "{\"userId\": \"a/b\", \"days\": 3}")]
    [InlineData("dev/powerUps", "{\"userId\": \"u1\", \"powerUps\": {\"POWER_UP_NOPE\": 1}}")]
    [InlineData("dev/powerUps", "{\"userId\": \"u1\", \"powerUps\": {\"POWER_UP_PASS\": 100}}")]
    public async Task AMalformedBodyIsRefusedWithCode3AndChangesNothing(string route, string body)
    {
        await using var show = await ShowHarness.StartAsync();
        using var http = new HttpClient { BaseAddress = show.Server.BaseUrl };
        http.DefaultRequestHeaders.Add(WireRoutes.DevKeyHeader, show.Server.DevKey);
        var before = show.Snapshots.Count;

        var response = await http.PostAsync(route, new StringContent(body, System.Text.Encoding.UTF8, "application/json"));

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Contains("3", await response.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        Assert.Equal(before, show.Snapshots.Count);
        // No player is created here, so a profile for u1 could only have come from a refused
        // request.
        Assert.Null(show.Server.Documents.Get("userProfiles/u1").Data);
    }

    [Fact]
    public async Task APassSetToZeroDaysGives1002AtTheNextJoinAndPowerUpCountsAreSet()
    {
        await using var show = await ShowHarness.StartAsync();
        using var http = new HttpClient { BaseAddress = show.Server.BaseUrl };
        http.DefaultRequestHeaders.Add(WireRoutes.DevKeyHeader, show.Server.DevKey);
        // NewPlayer grants a pass that lasts 30 more days, so the 1002 below can only come from
        // the route having ended it.
        var player = show.NewPlayer("lapsed");

        (await http.PostAsJsonAsync("dev/quizPass", new { userId = player, days = 0 })).EnsureSuccessStatusCode();
        (await http.PostAsJsonAsync("dev/powerUps", new { userId = player, powerUps = new Dictionary<string, int> { ["POWER_UP_PASS"] = 7 } })).EnsureSuccessStatusCode();

        var refusal = show.Refusal(player, "quizSubscribe", new Dictionary<string, object?> { ["version"] = 1.7, ["deviceId"] = "d" });
        Assert.Equal("1002", refusal.Message);
        var powerUps = (Dictionary<string, object?>)show.Server.Documents.Get("userProfiles/" + player).Data!["powerUps"]!;
        Assert.Equal(7L, powerUps["POWER_UP_PASS"]);
    }
}
