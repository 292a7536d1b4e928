using System.Collections;
using TenvoraZuvo.LocalBackend.Show;
using TenvoraZuvo.Platform.Backend;
using TenvoraZuvo.Tests.Accounts;
using TenvoraZuvo.Tests.Backend;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.Tests.Functions;

/// <summary>The user functions of the local back end: profile fields, nicks, lookups with public fields only, invitations and referrals.</summary>
[Collection(BackendCollection.Name)]
public sealed class UserFunctionTests : IDisposable
{
    private readonly BackendFixture _fixture;
    private readonly FunctionsHost _host;
    private readonly string _other = "fn-other-" + Guid.NewGuid().ToString("N")[..8];

    public UserFunctionTests(BackendFixture fixture)
    {
        _fixture = fixture;
        _host = new FunctionsHost(fixture);
    }

    public void Dispose() => _host.Dispose();

    private (bool Result, FunctionsException? Error) Update(string nick, string avatar) =>
        _host.Call<bool>(callback => _host.Functions.UserUpdateNickAndAvatar(nick, avatar, callback));

    [Fact]
    public void ANickAndAvatarReachTheProfileWithTheShownNick()
    {
        Assert.Equal((true, null), Update("Zara_99", "http://myUrl/07"));
        Assert.Equal((true, null), Update("", "http://myUrl/12"));
        Assert.Equal((true, null), _host.Call<bool>(callback => _host.Functions.UpdateDeviceId("Debian GNU/Linux 12 X64", callback)));

        var profile = _host.Profile!;
        Assert.Equal(("Zara_99", "Zara_99"), ((string)profile["nick"]!, (string)profile["displayNick"]!));
        Assert.Equal("http://myUrl/12", profile["avatar"]);
        Assert.Equal("Debian GNU/Linux 12 X64", profile["deviceId"]);
    }

    [Fact]
    public void ANickBelongsToOneUserInAnyLetterCaseAndAChangeFreesTheOldOne()
    {
        string nick = "Nick" + Guid.NewGuid().ToString("N")[..6];
        _host.CallAs(_other, "userUpdate", new Dictionary<string, object?> { ["nick"] = nick });

        var taken = Update(nick.ToUpperInvariant(), "");
        _host.CallAs(_other, "userUpdate", new Dictionary<string, object?> { ["nick"] = nick + "x" });
        var freed = Update(nick, "");

        Assert.Equal(BackendErrorCode.AlreadyExists, taken.Error?.ErrorCode);
        Assert.Equal((true, null), freed);
    }

    [Fact]
    public void TheDefaultTeamMustBeOneOfTheCallersTeams()
    {
        _host.MergeProfile(new() { ["teams"] = new Dictionary<string, object?> { ["t1"] = "OWNER", ["t2"] = "REQUESTED" } });

        var own = _host.Call<bool>(callback => _host.Functions.UpdateDefaultTeam("t1", callback));
        var requested = _host.Call<bool>(callback => _host.Functions.UpdateDefaultTeam("t2", callback));

        Assert.Equal((true, null), own);
        Assert.Equal(BackendErrorCode.PermissionDenied, requested.Error?.ErrorCode);
        Assert.Equal("t1", _host.Profile!["defaultTeam"]);
    }

    [Fact]
    public void AnotherUsersMapHoldsOnlyPublicFields()
    {
        _host.Documents.Set("userProfiles/" + _other, new Dictionary<string, object?>
        {
            ["nick"] = "otter", ["displayNick"] = "Otter", ["avatar"] = "http://myUrl/02",
            ["fcmToken"] = "secret-token", ["deviceId"] = "phone", ["powerUps"] = new Dictionary<string, object?> { ["POWER_UP_PASS"] = 3L },
        });
        _host.Documents.RunTransaction(t => { UserStats.Put(t, _other, UserStats.Row.Empty with { GamesPlayed = 4 }); return true; });

        var (user, error) = _host.Call<IDictionary?>(callback => _host.Functions.GetUser(_other, callback));
        var missing = _host.Call<IDictionary?>(callback => _host.Functions.GetUser("nobody-" + _other, callback));

        Assert.Null(error);
        Assert.Equal(new Dictionary<string, object?>
        {
            ["displayNick"] = "Otter", ["avatar"] = "http://myUrl/02", ["gamesPlayed"] = 4L, ["winnings"] = 0L, ["rank"] = -1L,
        }, user);
        Assert.Equal(BackendErrorCode.NotFound, missing.Error?.ErrorCode);
    }

    [Fact]
    public void SearchFindsShownNicksByTheirBeginningInAnyCase()
    {
        string stem = "Srch" + Guid.NewGuid().ToString("N")[..6];
        _host.Documents.Set("userProfiles/" + _other, new Dictionary<string, object?> { ["displayNick"] = stem + "Bee", ["avatar"] = "", ["fcmToken"] = "secret" });
        _host.Documents.Set("userProfiles/" + _other + "b", new Dictionary<string, object?> { ["displayNick"] = "x" + stem });

        var (rows, _) = _host.Call<IList?>(callback => _host.Functions.SearchUser(stem.ToLowerInvariant(), callback));

        var row = Assert.IsType<Dictionary<string, object?>>(Assert.Single(rows!));
        Assert.Equal(new Dictionary<string, object?> { ["userId"] = _other, ["displayNick"] = stem + "Bee", ["avatar"] = "" }, row);
    }

    [Fact]
    public void InvitationsTakeBatchesOfAtMostAHundredNumbers()
    {
        var numbers = Enumerable.Range(0, 100).Select(i => "+92300" + (1000000 + i)).ToArray();

        var hundred = _host.Call<bool>(callback => _host.Functions.Invite(numbers, callback));
        var tooMany = _host.Call<bool>(callback => _host.Functions.Invite([.. numbers, "+923009999999"], callback));

        Assert.Equal((true, null), hundred);
        Assert.Equal(BackendErrorCode.InvalidArgument, tooMany.Error?.ErrorCode);
        Assert.Equal(100, ((IList)_host.Documents.Get("userInvites/" + _host.UserId).Data!["numbers"]!).Count);
    }

    [Fact]
    public void AReferralIsRecordedBeforeAnyShowAndRewardsBothWhenTheReferredPlayerPlaysOnce()
    {
        // The first sign-in made a new player's profile; this case counts from no power-ups at all.
        _host.Documents.Delete("userProfiles/" + _host.UserId);
        _host.Documents.Set("userProfiles/" + _other, new Dictionary<string, object?> { ["displayNick"] = "Ref" });
        (bool, FunctionsException?) Refer(string code) => _host.Call<bool>(callback => _host.Functions.Referral(code, callback));
        long? Lifelines(string userId) =>
            (_host.Documents.Get("userProfiles/" + userId).Data?.GetValueOrDefault("powerUps") as Dictionary<string, object?>)?.GetValueOrDefault("POWER_UP_LIFELINE") as long?;

        var own = Refer(_host.UserId);
        var unknown = Refer("nobody-" + _other);
        var beforeAShow = Refer(_other);
        var again = Refer(_other);
        var rewardedBeforeAShow = (Lifelines(_host.UserId), Lifelines(_other));
        PlayFirstShow();
        PlayFirstShow();

        Assert.Equal(BackendErrorCode.InvalidArgument, own.Item2?.ErrorCode);
        Assert.Equal(BackendErrorCode.NotFound, unknown.Item2?.ErrorCode);
        Assert.Equal((true, null), beforeAShow);
        Assert.Equal(BackendErrorCode.AlreadyExists, again.Item2?.ErrorCode);
        Assert.Equal((null, null), rewardedBeforeAShow);
        // The seeded configuration rewards one lifeline to each of the two, once.
        Assert.Equal((1L, 1L), (Lifelines(_host.UserId), Lifelines(_other)));
    }

    [Fact]
    public void AReferralOfAPlayerWhoHasPlayedRewardsBothAtOnce()
    {
        _host.Documents.Delete("userProfiles/" + _host.UserId);
        _host.Documents.Set("userProfiles/" + _other, new Dictionary<string, object?> { ["displayNick"] = "Ref" });
        _host.Documents.RunTransaction(t => { UserStats.Put(t, _host.UserId, UserStats.Row.Empty with { GamesPlayed = 1 }); return true; });

        var used = _host.Call<bool>(callback => _host.Functions.Referral(_other, callback));

        Assert.Equal((true, null), used);
        Assert.Equal(1L, ((Dictionary<string, object?>)_host.Profile!["powerUps"]!)["POWER_UP_LIFELINE"]);
        Assert.Equal(1L, ((Dictionary<string, object?>)_host.Documents.Get("userProfiles/" + _other).Data!["powerUps"]!)["POWER_UP_LIFELINE"]);
    }

    // Joins a new show as a participant: the back end counts a show played for the player.
    private void PlayFirstShow()
    {
        _host.MergeProfile(new() { ["quizPassExpiry"] = FunctionsHost.InAnHour });
        _host.SetShow("show-" + Guid.NewGuid().ToString("N")[..8], "INTRO");
        Assert.Equal((true, null), _host.Call<bool>(callback => _host.Functions.SubscribeQuiz("", callback)));
    }

    [Fact]
    public void AnAvatarIsAPresetOfTheTableOrTheCallersOwnCurrentPicture()
    {
        string first = AvatarUploads.Upload(_fixture.Server, _host.UserId);
        string current = AvatarUploads.Upload(_fixture.Server, _host.UserId);
        string others = AvatarUploads.Upload(_fixture.Server, _other);
        var cases = new (string Avatar, bool Stored)[]
        {
            ("http://myUrl/01", true),
            ("http://myUrl/12", true),
            ("http://myUrl/00", false),
            ("http://myUrl/13", false),
            ("http://myUrl/7", false),
            ("http://myUrl/..", false),
            ("https://myUrl/05", false),
            (current, true),
            (first, false),
            (others, false),
            (current.Replace("127.0.0.1", "localhost", StringComparison.Ordinal), false),
            ("https://cdn.example/users/" + _host.UserId + "/avatar.jpg", false),
            ("not a web address", false),
        };

        var outcomes = cases.Select(c =>
        {
            try
            {
                _host.CallRaw("userUpdate", new Dictionary<string, object?> { ["avatar"] = c.Avatar });
                return _host.Profile!["avatar"] as string == c.Avatar ? "stored" : "answered but not stored";
            }
            catch (FunctionsException e)
            {
                return "refused " + e.ErrorCode;
            }
        }).ToList();

        Assert.Equal(cases.Select(c => c.Stored ? "stored" : "refused " + BackendErrorCode.InvalidArgument), outcomes);
    }

    [Fact]
    public void InvitedNumbersAreStoredNormalisedOnceAndJunkIsSkipped()
    {
        string[] numbers = ["+92 300 1234567", "0300-1234567", "00923001234567", "call me maybe", "(0300) 765 4321", ""];

        var invited = _host.Call<bool>(callback => _host.Functions.Invite(numbers, callback));
        var notAList = Assert.Throws<FunctionsException>(() => _host.CallRaw("userInvite", "+923001234567"));

        Assert.Equal((true, null), invited);
        Assert.Equal(["+923001234567", "+923007654321"], ((IList)_host.Documents.Get("userInvites/" + _host.UserId).Data!["numbers"]!).Cast<string>());
        Assert.Equal(BackendErrorCode.InvalidArgument, notAList.ErrorCode);
    }
}
