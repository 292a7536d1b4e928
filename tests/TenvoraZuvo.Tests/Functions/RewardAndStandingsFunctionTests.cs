using System.Collections;
using TenvoraZuvo.LocalBackend.Functions.Standings;
using TenvoraZuvo.Platform.Backend;
using TenvoraZuvo.Tests.Backend;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.Tests.Functions;

/// <summary>Reward claims (only the owner's, once, with details above the wallet limit) and the standings' shapes and order.</summary>
[Collection(BackendCollection.Name)]
public sealed class RewardAndStandingsFunctionTests : IDisposable
{
    private readonly FunctionsHost _host;
    private readonly List<string> _written = new();
    private readonly List<string> _statsWritten = new();

    public RewardAndStandingsFunctionTests(BackendFixture fixture)
    {
        _host = new FunctionsHost(fixture);
    }

    public void Dispose()
    {
        foreach (var path in _written) _host.Documents.Delete(path);
        _host.Documents.RunTransaction(t =>
        {
            foreach (var userId in _statsWritten) UserStats.Remove(t, userId);
            return true;
        });
        _host.Dispose();
    }

    private string Reward(string owner, long daily, long power, string status = "NONE")
    {
        string id = "rw-" + Guid.NewGuid().ToString("N")[..10];
        _host.Documents.Set("rewards/" + id, new Dictionary<string, object?>
        {
            ["userId"] = owner,
            ["rewardStatus"] = status,
            ["amount"] = new Dictionary<string, object?> { ["daily"] = daily, ["power"] = power },
        });
        _written.Add("rewards/" + id);
        return id;
    }

    private (IDictionary? Result, FunctionsException? Error) Redeem(string rewardId, Dictionary<string, object?>? userInfo = null) =>
        _host.Call<IDictionary?>(callback => _host.Functions.RewardRedeem(rewardId, userInfo, callback));

    private static Dictionary<string, object?> Details(string cnic = "35000-1234567-8") => new()
    {
        ["fullName"] = "Ali Khan", ["address"] = "12 Mall Road, Lahore", ["cnic"] = cnic, ["phoneNumber"] = "03001234567",
        ["accountNumber"] = "PK00ABCD0000000123456789", ["cnicImgFront"] = "https://files.example/front.jpg", ["cnicImgBack"] = "https://files.example/back.jpg",
    };

    [Fact]
    public void ASmallRewardGoesToTheWalletAtOnce()
    {
        string id = Reward(_host.UserId, 500, 0);

        var (answer, error) = Redeem(id);
        var again = Redeem(id);

        Assert.Null(error);
        Assert.Equal(new Dictionary<string, object?> { ["rewardStatus"] = "REDEEMED" }, answer);
        var wallet = (Dictionary<string, object?>)_host.Documents.Get("rewards/" + id).Data!["wallet"]!;
        Assert.Equal(500L, wallet["amound"]);
        Assert.Equal(BackendErrorCode.FailedPrecondition, again.Error?.ErrorCode);
    }

    [Fact]
    public void ALargeRewardNeedsValidDetailsAndWaitsForApproval()
    {
        string id = Reward(_host.UserId, 20000, 10000);

        var without = Redeem(id);
        var badCard = Redeem(id, Details(cnic: "3500012345678"));
        var (answer, error) = Redeem(id, Details());

        Assert.Equal(BackendErrorCode.InvalidArgument, without.Error?.ErrorCode);
        Assert.Equal(BackendErrorCode.InvalidArgument, badCard.Error?.ErrorCode);
        Assert.Null(error);
        Assert.Equal("PENDING_APPROVAL", answer!["rewardStatus"]);
        Assert.Equal("PENDING_APPROVAL", _host.Documents.Get("rewards/" + id).Data!["rewardStatus"]);
    }

    [Fact]
    public void AnotherUsersRewardOrAMissingOneIsRefused()
    {
        string theirs = Reward("fn-someone-else", 100, 0);

        var other = Redeem(theirs);
        var missing = Redeem("rw-missing-" + Guid.NewGuid().ToString("N")[..6]);

        Assert.Equal(BackendErrorCode.PermissionDenied, other.Error?.ErrorCode);
        Assert.Equal("NONE", _host.Documents.Get("rewards/" + theirs).Data!["rewardStatus"]);
        Assert.Equal(BackendErrorCode.NotFound, missing.Error?.ErrorCode);
    }

    private void Stats(string userId, long allTime, long weekly, long games, DateTimeOffset? weekOf = null)
    {
        _host.Documents.RunTransaction(t =>
        {
            UserStats.Put(t, userId, new UserStats.Row(allTime, UserStats.WeekOf(weekOf ?? DateTimeOffset.UtcNow), weekly, games));
            return true;
        });
        _statsWritten.Add(userId);
    }

    [Fact]
    public void TheStandingsRankTheUserAndListTheBoardsBestFirst()
    {
        string first = _host.UserId + "a", second = _host.UserId + "b";
        Stats(first, 900_000_000, 10, 9);
        Stats(second, 800_000_000, 0, 3);
        Stats(_host.UserId, 700_000_000, 50, 5);
        _host.Documents.Set("userProfiles/" + first, new Dictionary<string, object?> { ["displayNick"] = "First", ["avatar"] = "http://myUrl/01", ["fcmToken"] = "x" });
        _written.Add("userProfiles/" + first);

        var (mine, _) = _host.Call<IDictionary?>(callback => _host.Functions.GetMyStandings(callback));
        var (boards, _) = _host.Call<IDictionary?>(callback => _host.Functions.GetPlayerStandings(callback));

        Assert.Equal(new Dictionary<string, object?>
        {
            ["weekly"] = new Dictionary<string, object?> { ["score"] = 50L, ["rank"] = 0L },
            ["allTime"] = new Dictionary<string, object?> { ["score"] = 700_000_000L, ["rank"] = 2L },
            ["gamesPlayed"] = 5L,
        }, mine);
        var allTime = ((IList)boards!["allTime"]!).Cast<Dictionary<string, object?>>().Take(3).ToList();
        Assert.Equal([first, second, _host.UserId], allTime.Select(row => row["userId"]));
        Assert.Equal(new Dictionary<string, object?> { ["userId"] = first, ["score"] = 900_000_000L, ["avatar"] = "http://myUrl/01", ["displayNick"] = "First" }, allTime[0]);
        Assert.DoesNotContain(((IList)boards["weekly"]!).Cast<Dictionary<string, object?>>(), row => row["userId"] as string == second);
    }
}
