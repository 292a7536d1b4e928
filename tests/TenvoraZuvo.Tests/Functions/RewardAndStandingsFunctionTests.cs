/*
 * Exercises reward claims and player standings against the local back end, writing the starting
 * documents and score rows directly and then calling the functions as a client would. Reward and
 * Stats set up the data, Redeem makes a claim and hands back its answer or its error, and Card
 * stores the pictures that a large claim must point to. Whatever the helpers write is noted in two
 * lists, which Dispose works through. That matters for the standings: ranks are counted over the
 * players of the shared back end, so rows left behind would shift the places that another test
 * expects.
 */
using System.Collections;
using TenvoraZuvo.LocalBackend.FileStorage;
using TenvoraZuvo.LocalBackend.Show;
using TenvoraZuvo.Platform.Backend;
using TenvoraZuvo.Tests.Backend;
using TenvoraZuvo.Wire;
using TenvoraZuvo.Wire.Functions;

namespace TenvoraZuvo.Tests.Functions;

/// <summary>Reward claims (only the owner's, once, with details above the wallet limit) and the standings' shapes and order.</summary>
[Collection(BackendCollection.Name)]
public sealed class RewardAndStandingsFunctionTests : IDisposable
{
    private readonly FunctionsHost _host;
    private readonly BackendFixture _fixture;
    /// <summary>
    /// Paths of documents to delete afterwards. Reward adds its own; a test that writes a document
    /// directly, or causes one to be written, adds the path itself.
    /// </summary>
    private readonly List<string> _written = new();
    /// <summary>
    /// Kept apart from the document paths because score rows are removed by user id through
    /// UserStats, inside a transaction.
    /// </summary>
    private readonly List<string> _statsWritten = new();

    public RewardAndStandingsFunctionTests(BackendFixture fixture)
    {
        _host = new FunctionsHost(fixture);
        _fixture = fixture;
    }

    /// <summary>
    /// The clean-up goes through _host.Documents, so the host has to be disposed last.
    /// </summary>
    public void Dispose()
    {
        foreach (var path in _written) _host.Documents.Delete(path);
        _host.Documents.RunTransaction(t =>
        {
            foreach (var userId in _statsWritten) UserStats.Remove(t, userId);
            // RunTransaction expects a value from its body; nothing reads this one.
            return true;
        });
        _host.Dispose();
    }

    /// <summary>
    /// Stores an unclaimed reward for the owner, unless another status is given, and returns its
    /// id. The id is random, so tests can claim rewards side by side without meeting each other's.
    /// </summary>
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

    /// <summary>
    /// Goes through the client's callback form, so a refusal comes back as the Error of the pair
    /// instead of being thrown. That lets a test make several claims in a row and check them
    /// afterwards. Without userInfo the claim carries no details.
    /// </summary>
    private (IDictionary? Result, FunctionsException? Error) Redeem(string rewardId, Dictionary<string, object?>? userInfo = null) =>
        _host.Call<IDictionary?>(callback => _host.Functions.RewardRedeem(rewardId, userInfo, callback));

    /// <summary>
    /// Details whose text fields are acceptable as they stand, so a test spoils just the one it is
    /// about. The default picture addresses belong to no stored upload, so a claim that is meant to
    /// succeed takes its details from DetailsWithCards.
    /// </summary>
    private static Dictionary<string, object?> Details(string cnic = "35000-1234567-8", string front = "https://files.example/front.jpg", string back = "https://files.example/back.jpg") => new()
    {
        ["fullName"] = "Ali Khan", ["address"] = "12 Mall Road, Lahore", ["cnic"] = cnic, ["phoneNumber"] = "03001234567",
        ["accountNumber"] = "PK00ABCD0000000123456789", ["cnicImgFront"] = front, ["cnicImgBack"] = back,
    };

    /// <summary>Stores a card picture of the reward as an upload would, and answers its download URL.</summary>
    private string Card(string rewardId, string fileName)
    {
        var path = StorageObjectPath.TryParse("rewards/" + rewardId + "/" + fileName)!;
        // Built on the running server's own runtime, so the server finds the file when it checks
        // the claim.
        var store = new FileStore(_fixture.Server.Runtime);
        // Each write yields a token that becomes part of the download address. Storing the same
        // file name again therefore gives a new address.
        string token = store.Write(path, [0xFF, 0xD8, 0xFF, 0xE0, 1, 2, 3]);
        return FileStore.UrlOf(_fixture.Server.Runtime.BaseUrl, path, token);
    }

    /// <summary>
    /// Stores both pictures under this reward before returning, and each call stores them anew.
    /// Details taken from an earlier call for the same reward then hold outdated addresses.
    /// </summary>
    private Dictionary<string, object?> DetailsWithCards(string rewardId) =>
        Details(front: Card(rewardId, "cnicImgFront.jpg"), back: Card(rewardId, "cnicImgBack.jpg"));

    /// <summary>
    /// A reward of 500 needs no details: the first claim is final and is booked in the reward's
    /// "wallet" map, and the second is refused because the status has moved on.
    /// </summary>
    [Fact]
    public void ASmallRewardGoesToTheWalletAtOnce()
    {
        string id = Reward(_host.UserId, 500, 0);

        var (answer, error) = Redeem(id);
        var again = Redeem(id);

        Assert.Null(error);
        // Compares the whole map, so an extra key in the answer would fail the test as well.
        Assert.Equal(new Dictionary<string, object?> { ["rewardStatus"] = "REDEEMED" }, answer);
        var wallet = (Dictionary<string, object?>)_host.Documents.Get("rewards/" + id).Data!["wallet"]!;
        Assert.Equal(500L, wallet["amound"]);
        Assert.Equal(BackendErrorCode.FailedPrecondition, again.Error?.ErrorCode);
    }

    /// <summary>
    /// The three claims go to the same reward on purpose: the two refused ones must leave it
    /// claimable, or the third could not succeed.
    /// </summary>
    [Fact]
    public void ALargeRewardNeedsValidDetailsAndWaitsForApproval()
    {
        string id = Reward(_host.UserId, 20000, 10000);

        var without = Redeem(id);
        // The thirteen digits are right but the hyphens are missing; the accepted form groups them
        // 5-7-1.
        var badCard = Redeem(id, Details(cnic: "3500012345678"));
        var (answer, error) = Redeem(id, DetailsWithCards(id));

        Assert.Equal(BackendErrorCode.InvalidArgument, without.Error?.ErrorCode);
        Assert.Equal(BackendErrorCode.InvalidArgument, badCard.Error?.ErrorCode);
        Assert.Null(error);
        Assert.Equal("PENDING_APPROVAL", answer!["rewardStatus"]);
        Assert.Equal("PENDING_APPROVAL", _host.Documents.Get("rewards/" + id).Data!["rewardStatus"]);
    }

    /// <summary>
    /// Tells the two refusals apart: a reward that exists but belongs to someone else gives
    /// PermissionDenied, an unknown id gives NotFound.
    /// </summary>
    [Fact]
    public void AnotherUsersRewardOrAMissingOneIsRefused()
    {
        string theirs = Reward("fn-someone-else", 100, 0);

        var other = Redeem(theirs);
        var missing = Redeem("rw-missing-" + Guid.NewGuid().ToString("N")[..6]);

        Assert.Equal(BackendErrorCode.PermissionDenied, other.Error?.ErrorCode);
        // The refused claim must not have touched the owner's reward, which can still be claimed.
        Assert.Equal("NONE", _host.Documents.Get("rewards/" + theirs).Data!["rewardStatus"]);
        Assert.Equal(BackendErrorCode.NotFound, missing.Error?.ErrorCode);
    }

    /// <summary>
    /// Puts a score row in place without playing a show. The weekly score is stored with the week
    /// it was earned in, the current one unless weekOf says otherwise, so a test can make a row
    /// whose weekly points are out of date.
    /// </summary>
    private void Stats(string userId, long allTime, long weekly, long games, DateTimeOffset? weekOf = null)
    {
        _host.Documents.RunTransaction(t =>
        {
            UserStats.Put(t, userId, new UserStats.Row(allTime, UserStats.WeekOf(weekOf ?? DateTimeOffset.UtcNow), weekly, games));
            return true;
        });
        _statsWritten.Add(userId);
    }

    /// <summary>
    /// Ranks count from 0. With all-time scores of 900, 800 and 700 million the user is third, rank
    /// 2; with weekly scores of 50, 10 and 0 the user leads, rank 0. The totals are set high so
    /// that these three head the shared board.
    /// </summary>
    [Fact]
    public void TheStandingsRankTheUserAndListTheBoardsBestFirst()
    {
        string first = _host.UserId + "a", second = _host.UserId + "b";
        Stats(first, 900_000_000, 10, 9);
        Stats(second, 800_000_000, 0, 3);
        Stats(_host.UserId, 700_000_000, 50, 5);
        // The "fcmToken" is there to be left out: the exact comparison of the first row below
        // fails if the board passes on more of the profile than the avatar and the nick.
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
        // A weekly score of 0 earns no place on the weekly board, although the same player is
        // second on the all-time one.
        Assert.DoesNotContain(((IList)boards["weekly"]!).Cast<Dictionary<string, object?>>(), row => row["userId"] as string == second);
    }

    /// <summary>
    /// Each case spoils one thing in otherwise acceptable details and must be refused with a
    /// message about that thing. The same reward is then claimed successfully, which also shows
    /// that the refusals changed nothing.
    /// </summary>
    [Fact]
    public void ALargeClaimIsCheckedFieldByFieldAndKeepsTheCardsAsObjectPaths()
    {
        string id = Reward(_host.UserId, 25001, 0);
        string other = Reward(_host.UserId, 30000, 0);
        var good = DetailsWithCards(id);
        string staleFront = (string)good["cnicImgFront"]!;
        // These pictures are really stored, but under the other reward, so the claim fails over
        // whose cards they are and not because they are missing.
        var theirCards = DetailsWithCards(other);
        var refused = new (string Case, Dictionary<string, object?> Info, string Message)[]
        {
            ("short name", With(good, "fullName", "Al"), "fullName"),
            ("card number without hyphens", With(good, "cnic", "3500012345678"), "cnic"),
            ("mobile of 10 digits", With(good, "phoneNumber", "0300123456"), "phoneNumber"),
            ("mobile starting 12", With(good, "phoneNumber", "12001234567"), "phoneNumber"),
            ("account of 23", With(good, "accountNumber", "PK00ABCD000000012345678"), "accountNumber"),
            ("short address", With(good, "address", "ab"), "address"),
            ("another reward's cards", With(With(good, "cnicImgFront", theirCards["cnicImgFront"]), "cnicImgBack", theirCards["cnicImgBack"]), "Upload both card pictures for this reward first."),
            ("a made-up address", With(good, "cnicImgBack", "https://files.example/back.jpg"), "Upload both card pictures for this reward first."),
        };
        foreach (var (name, info, message) in refused)
        {
            var (_, error) = Redeem(id, info);
            Assert.True(error?.ErrorCode == BackendErrorCode.InvalidArgument, name);
            Assert.Contains(message, error!.Message, StringComparison.Ordinal);
            // The message may name the field but must not echo anything the player typed or
            // uploaded, as these are personal details.
            foreach (var value in info.Values) Assert.DoesNotContain((string)value!, error.Message, StringComparison.Ordinal);
        }

        // A new upload of the front changes its address; the earlier one no longer counts.
        string newFront = Card(id, "cnicImgFront.jpg");
        // The back picture and the other fields are still good here, so the outdated front address
        // alone causes the refusal.
        Assert.Equal(BackendErrorCode.InvalidArgument, Redeem(id, With(good, "cnicImgFront", staleFront)).Error?.ErrorCode);
        // Also shows that a number may start with 33: "33001234567" passes where "12001234567" was
        // refused, both having 11 digits.
        var (answer, accepted) = Redeem(id, With(With(good, "cnicImgFront", newFront), "phoneNumber", "33001234567"));

        Assert.Null(accepted);
        Assert.Equal("PENDING_APPROVAL", answer!["rewardStatus"]);
        var claim = (Dictionary<string, object?>)_host.Documents.Get("rewardClaims/" + id).Data!["userInfo"]!;
        _written.Add("rewardClaims/" + id);
        // The stored claim holds the object's path and not the download address that was sent, so
        // it does not depend on a token that the next upload replaces.
        Assert.Equal(("rewards/" + id + "/cnicImgFront.jpg", "rewards/" + id + "/cnicImgBack.jpg"), (claim["cnicImgFront"], claim["cnicImgBack"]));
        // These details still carry the old front address, which earlier gave InvalidArgument.
        // FailedPrecondition now shows that the reward's status is looked at before the details.
        Assert.Equal(BackendErrorCode.FailedPrecondition, Redeem(id, good).Error?.ErrorCode);
    }

    /// <summary>
    /// Two claims may read the reward before either has written it; only one of them may be paid
    /// out.
    /// </summary>
    [Fact]
    public void TwoClaimsOfOneRewardAtOnceSucceedOnce()
    {
        string id = Reward(_host.UserId, 100, 0);
        var results = Enumerable.Range(0, 2).AsParallel().Select(_ =>
        {
            // Refusals are turned into text inside the query, because an exception leaving it
            // would surface as an AggregateException and hide the other claim's outcome.
            try
            {
                return _host.CallRaw(RewardCalls.Redeem, new Dictionary<string, object?> { ["rewardId"] = id }) is IDictionary ? "ok" : "none";
            }
            catch (FunctionsException e)
            {
                return e.ErrorCode.ToString();
            }
        }).ToList();

        // Only the number of successes is fixed. Which error the loser gets is left open, since it
        // depends on how the two calls overlap.
        Assert.Single(results, r => r == "ok");
    }

    /// <summary>
    /// Works on a copy, so the details passed in stay as they were and can serve the next case.
    /// Calls can be nested to change two fields.
    /// </summary>
    private static Dictionary<string, object?> With(Dictionary<string, object?> info, string key, object? value) => new(info) { [key] = value };

    /// <summary>
    /// Gives the players a to f scores that each meet one edge: a is far above the 32-bit range, b
    /// and c tie, d has no points, e earned its weekly points last week, and the 55 f players
    /// overfill the board. Positions are then compared between the boards, each player's own
    /// standings and the user function.
    /// </summary>
    [Fact]
    public void RanksAreBoardPositionsOverTiesZeroScoresLastWeekAndThe32BitCap()
    {
        // A prefix that sorts before every other user id of the shared back end, so these players hold the first places.
        string p = "000" + Guid.NewGuid().ToString("N")[..6];
        var now = DateTimeOffset.UtcNow;
        Stats(p + "a", long.MaxValue / 2, 0, 1);
        Stats(p + "b", 3_000_000_000_000, 3_000_000_000_000, 1);
        Stats(p + "c", 3_000_000_000_000, 3_000_000_000_000, 1);
        Stats(p + "d", 0, 0, 4);
        // One point below the tie of b and c, so e comes right after them in the all-time order.
        // The 500 weekly points carry last week's mark and must count for nothing now.
        Stats(p + "e", 2_999_999_999_999, 500, 1, now.AddDays(-7));
        // Scores fall by one from f00 to f54. Four ranked players stand ahead of them, so f00 has
        // rank 4 and f54 has rank 4 + 54 = 58.
        for (int i = 0; i < 55; i++) Stats(p + "f" + i.ToString("00", System.Globalization.CultureInfo.InvariantCulture), 2_000_000_000_000 - i, 0, 1);

        var boards = (IDictionary)_host.CallRaw(StandingsCalls.PlayerStandings, null)!;
        var allTime = ((IList)boards["allTime"]!).Cast<IDictionary>().ToList();
        var weekly = ((IList)boards["weekly"]!).Cast<IDictionary>().Select(r => (string)r["userId"]!).ToList();

        // The board stops at 50 rows although at least 59 players have points.
        Assert.Equal(50, allTime.Count);
        // The tie of b and c is settled by user id, and d is passed over for having no points.
        Assert.Equal([p + "a", p + "b", p + "c", p + "e"], allTime.Take(4).Select(r => r["userId"]));
        Assert.All(allTime, r => Assert.Equal(["userId", "score", "avatar", "displayNick"], r.Keys.Cast<string>()));
        // A score beyond the 32-bit range is shown as int.MaxValue.
        Assert.Equal((long)int.MaxValue, allTime[0]["score"]);
        Assert.Equal([p + "b", p + "c"], weekly.Take(2));
        Assert.DoesNotContain(p + "e", weekly);
        Assert.DoesNotContain(p + "d", allTime.Select(r => r["userId"]));
        // The pairs are the all-time and the weekly rank, with -1 for a player who has none. The
        // rank of f54 is 58, so ranks go on past the 50 rows that the board lists.
        foreach (var (user, rank, weeklyRank) in new[] { (p + "a", 0L, -1L), (p + "c", 2L, 1L), (p + "d", -1L, -1L), (p + "e", 3L, -1L), (p + "f54", 58L, -1L) })
        {
            var mine = (IDictionary)_host.CallAs(user, StandingsCalls.MyStandings, null)!;
            Assert.Equal(rank, ((IDictionary)mine["allTime"]!)["rank"]);
            Assert.Equal(weeklyRank, ((IDictionary)mine["weekly"]!)["rank"]);
            var profile = new Dictionary<string, object?> { ["displayNick"] = "n", ["avatar"] = "" };
            _host.Documents.Set("userProfiles/" + user, profile);
            _written.Add("userProfiles/" + user);
            // The user function must report the same all-time rank as the standings do, including
            // -1 for d.
            var got = (IDictionary)_host.CallRaw(UserCalls.Get, user)!;
            Assert.Equal(rank, got["rank"]);
        }
        var last = (IDictionary)_host.CallAs(p + "e", StandingsCalls.MyStandings, null)!;
        // The outdated weekly points read as 0 in the player's own standings too, not just on the
        // board.
        Assert.Equal(0L, ((IDictionary)last["weekly"]!)["score"]);
        Assert.Equal((long)int.MaxValue, ((IDictionary)last["allTime"]!)["score"]);
    }
}
