using System.Collections;
using System.Net;
using System.Text;
using System.Text.Json;
using TenvoraZuvo.LocalBackend.FileStorage;
using TenvoraZuvo.LocalBackend.Show;
using TenvoraZuvo.Tests.Backend;
using TenvoraZuvo.Tests.Functions;
using TenvoraZuvo.Wire.Functions;

namespace TenvoraZuvo.Tests.Rewards;

/// <summary>The development routes of rewards and standings: a reward made, a claim approved, the boards filled.</summary>
[Collection(BackendCollection.Name)]
public sealed class RewardDevRouteTests : IDisposable
{
    private readonly BackendFixture _fixture;
    private readonly FunctionsHost _host;
    private readonly HttpClient _dev;

    public RewardDevRouteTests(BackendFixture fixture)
    {
        _fixture = fixture;
        _host = new FunctionsHost(fixture);
        _host.MergeProfile(new Dictionary<string, object?> { ["displayNick"] = "Dev" });
        _dev = fixture.DevClient();
    }

    public void Dispose()
    {
        _dev.Dispose();
        _host.Dispose();
    }

    private (HttpStatusCode Status, JsonElement Reply) Post(string route, string body)
    {
        var response = _dev.PostAsync(route, new StringContent(body, Encoding.UTF8, "application/json")).GetAwaiter().GetResult();
        string text = response.Content.ReadAsStringAsync().GetAwaiter().GetResult();
        return (response.StatusCode, JsonDocument.Parse(text).RootElement.Clone());
    }

    private string Card(string rewardId, string fileName)
    {
        var path = StorageObjectPath.TryParse("rewards/" + rewardId + "/" + fileName)!;
        string token = new FileStore(_fixture.Server.Runtime).Write(path, [0xFF, 0xD8, 0xFF, 0xE0, 9]);
        return FileStore.UrlOf(_fixture.Server.Runtime.BaseUrl, path, token);
    }

    [Fact]
    public void ARewardMadeForAUserCountsInTheStandingsOnlyWithAShow()
    {
        var (status, referral) = Post("dev/rewards", "{\"userId\": \"" + _host.UserId + "\", \"daily\": 30000, \"power\": 0}");
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(0, UserStats.Of(_host.Documents, _host.UserId).AllTime);
        var (_, prize) = Post("dev/rewards", "{\"userId\": \"" + _host.UserId + "\", \"daily\": 2000, \"power\": 500, \"quizId\": \"quiz-7\"}");

        var stored = _host.Documents.Get("rewards/" + referral.GetProperty("rewardId").GetString()).Data!;
        Assert.Equal(("NONE", _host.UserId, false), (stored["rewardStatus"], stored["userId"], stored.ContainsKey("quizId")));
        Assert.Equal("quiz-7", _host.Documents.Get("rewards/" + prize.GetProperty("rewardId").GetString()).Data!["quizId"]);
        Assert.Equal(2500, UserStats.Of(_host.Documents, _host.UserId).AllTime);
    }

    [Theory]
    [InlineData("{\"userId\": \"{me}\", \"daily\": -1, \"power\": 0}", HttpStatusCode.BadRequest)]
    [InlineData("{\"userId\": \"{me}\", \"daily\": 2147483647, \"power\": 1}", HttpStatusCode.BadRequest)]
    [InlineData("{\"userId\": \"{me}\", \"daily\": 1.5, \"power\": 0}", HttpStatusCode.BadRequest)]
    [InlineData("{\"userId\": \"a/b\", \"daily\": 1, \"power\": 0}", HttpStatusCode.BadRequest)]
    [InlineData("[1]", HttpStatusCode.BadRequest)]
    [InlineData("{\"userId\": \"nobody-{me}\", \"daily\": 1, \"power\": 0}", HttpStatusCode.NotFound)]
    public void AMalformedRewardOrAnUnknownUserIsRefusedAndNothingIsWritten(string body, HttpStatusCode expected)
    {
        int before = _host.Documents.Query(new("rewards", [])).Count;

        var (status, _) = Post("dev/rewards", body.Replace("{me}", _host.UserId, StringComparison.Ordinal));

        Assert.Equal(expected, status);
        Assert.Equal(before, _host.Documents.Query(new("rewards", [])).Count);
    }

    [Fact]
    public void AnApprovalPaysAPendingClaimIntoTheAccountOnce()
    {
        var (_, made) = Post("dev/rewards", "{\"userId\": \"" + _host.UserId + "\", \"daily\": 30000, \"power\": 0}");
        string id = made.GetProperty("rewardId").GetString()!;
        var early = Post("dev/rewards/" + id + "/approve", "");
        var info = new Dictionary<string, object?>
        {
            ["fullName"] = "Ali Khan", ["address"] = "12 Mall Road", ["cnic"] = "35000-1234567-8", ["phoneNumber"] = "03001234567",
            ["accountNumber"] = "PK00ABCD0000000123456789", ["cnicImgFront"] = Card(id, "cnicImgFront.jpg"), ["cnicImgBack"] = Card(id, "cnicImgBack.jpg"),
        };
        var (answer, error) = _host.Call<IDictionary?>(callback => _host.Functions.RewardRedeem(id, info, callback));
        Assert.Null(error);
        Assert.Equal("PENDING_APPROVAL", answer!["rewardStatus"]);

        var (status, approved) = Post("dev/rewards/" + id + "/approve", "");
        var again = Post("dev/rewards/" + id + "/approve", "");
        var missing = Post("dev/rewards/no-such-reward/approve", "");

        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal("REDEEMED", approved.GetProperty("rewardStatus").GetString());
        var reward = _host.Documents.Get("rewards/" + id).Data!;
        Assert.Equal(30000L, ((Dictionary<string, object?>)reward["account"]!)["amound"]);
        Assert.NotNull(_host.Documents.Get("rewardClaims/" + id).Data);
        Assert.Contains("The reward is not waiting for approval.", early.Reply.ToString(), StringComparison.Ordinal);
        Assert.NotEqual(HttpStatusCode.OK, again.Status);
        Assert.Equal(HttpStatusCode.NotFound, missing.Status);
        _host.Documents.Delete("rewardClaims/" + id);
    }

    [Fact]
    public void AFillMakesRankedPlayersWithPublicProfiles()
    {
        var (status, reply) = Post("dev/standings/fill", "{\"players\": 3}");
        var refused = Post("dev/standings/fill", "{\"players\": 0}");

        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(3, reply.GetProperty("players").GetInt32());
        Assert.Equal(HttpStatusCode.BadRequest, refused.Status);
        var boards = (IDictionary)_host.CallRaw(StandingsCalls.PlayerStandings, null)!;
        var filled = ((IList)boards["allTime"]!).Cast<IDictionary>().Where(r => ((string)r["userId"]!).StartsWith("filler", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(filled);
        Assert.All(filled, r => Assert.StartsWith("http://myUrl/", (string)r["avatar"]!, StringComparison.Ordinal));
        Assert.All(filled, r => Assert.InRange((long)r["score"]!, 1_000, 1_000_000));
    }
}
