/*
 * Sends one well-formed call for each client method to the real handlers and looks at how it is
 * refused, if it is. A table maps method names to delegates; Call and Settle bring callback
 * methods and promise methods to the same pair of value and error. The theory runs each entry by
 * name, a second test reads the values of two answers, and a third compares the table with the
 * client's methods by reflection, so a method can't be added without an entry.
 */
using System.Collections;
using System.Reflection;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.Platform.Backend;
using TenvoraZuvo.Platform.Promises;
using TenvoraZuvo.Tests.Backend;
using TenvoraZuvo.Wire;
using TenvoraZuvo.Wire.Functions;

namespace TenvoraZuvo.Tests.Functions;

/// <summary>
/// Every client method against the back end's real handler over loopback: a well-formed call reaches a registered
/// function and is never refused for its input (code 3), so a function name or payload key that differs between the
/// two sides fails here. Other refusals (no such show, team rules not built) are the handlers' business.
/// </summary>
[Collection(BackendCollection.Name)]
public sealed class CallableContractTests : IDisposable
{
    private readonly FunctionsHost _host;

    /// <summary>
    /// The fixture comes from the collection and is shared, while xUnit creates this class anew for
    /// each case, so each call runs on its own FunctionsHost.
    /// </summary>
    public CallableContractTests(BackendFixture fixture) => _host = new FunctionsHost(fixture);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The keys are the client's own constants, so a handler that reads another key finds its value
    /// missing and refuses the call. The values need a plausible form too, or RewardRedeem would be
    /// refused for them and not for a key.
    /// </summary>
    private static readonly Dictionary<string, object?> _userInfo = new()
    {
        [RewardCalls.FullNameKey] = "Ali Khan",
        [RewardCalls.AddressKey] = "House 1, Street 2, Lahore",
        [RewardCalls.CnicKey] = "35202-1234567-8",
        [RewardCalls.PhoneNumberKey] = "03001234567",
        [RewardCalls.AccountNumberKey] = "PK36SCBL0000001123456702",
        [RewardCalls.CnicImageFrontKey] = "https://cdn.example/front.jpg",
        [RewardCalls.CnicImageBackKey] = "https://cdn.example/back.jpg",
    };

    // Each well-formed call, answering its outcome: the value, or the error it was refused or failed with.
    private static readonly Dictionary<string, Func<FunctionsHost, (object? Value, Exception? Error)>> _calls = new()
    {
        ["GetServerTime"] = h => Settle(h, h.Functions.GetServerTime()),
        ["GetPlayerQuizStatus"] = h => Settle(h, h.Functions.GetPlayerQuizStatus()),
        ["WatchQuiz"] = h => Call<bool>(h, c => h.Functions.WatchQuiz(c)),
        ["SubscribeQuiz"] = h => Call<bool>(h, c => h.Functions.SubscribeQuiz("t1", c)),
        ["UnsubscribeQuiz"] = h => Call<bool>(h, c => h.Functions.UnsubscribeQuiz("q1", c)),
        ["UnjoinQuiz"] = h => Call<bool>(h, c => h.Functions.UnjoinQuiz("q1", c)),
        ["UnwatchQuiz"] = h => Call<bool>(h, c => h.Functions.UnwatchQuiz("q1", c)),
        ["StreamingAccessToken"] = h => Call<string?>(h, c => h.Functions.StreamingAccessToken("q1", 42, c)),
        ["SelectAnswer"] = h => Call<bool>(h, c => h.Functions.SelectAnswer("q1", 2, -1, 3, 77, c)),
        ["SubmitAnswer"] = h => Settle(h, h.Functions.SubmitAnswer("q1", 1, 77, 9, false)),
        ["UseLifePowerUp"] = h => Call<bool>(h, c => h.Functions.UseLifePowerUp("q1", 77, 3, c)),
        ["UsePassPowerUp"] = h => Call<bool>(h, c => h.Functions.UsePassPowerUp("q1", 77, 3, c)),
        ["UseTakeTwoPowerUp"] = h => Call<IList?>(h, c => h.Functions.UseTakeTwoPowerUp("q1", 77, 3, c)),
        ["UseSneakPeekPowerUp"] = h => Settle(h, h.Functions.UseSneakPeekPowerUp("q1", 77, 3)),
        ["GetTeamSneakPeek"] = h => Call<IDictionary?>(h, c => h.Functions.GetTeamSneakPeek("q1", "t1", 77, 3, c)),
        ["MatchLottery"] = h => Settle(h, h.Functions.MatchLottery("q1", 3, [1, 5, 9])),
        ["UserUpdateNickAndAvatar"] = h => Call<bool>(h, c => h.Functions.UserUpdateNickAndAvatar("c" + h.UserId, "http://myUrl/03", c)),
        ["UpdateNotificationToken"] = h => Call<bool>(h, c => h.Functions.UpdateNotificationToken(new string('A', 43), c)),
        ["UpdateDefaultTeam"] = h => Call<bool>(h, c => h.Functions.UpdateDefaultTeam("t1", c)),
        ["UpdateDeviceId"] = h => Call<bool>(h, c => h.Functions.UpdateDeviceId("Linux X64", c)),
        ["SearchUser"] = h => Call<IList?>(h, c => h.Functions.SearchUser("ab", c)),
        ["GetUser"] = h => Call<IDictionary?>(h, c => h.Functions.GetUser("u2", c)),
        ["Invite"] = h => Call<bool>(h, c => h.Functions.Invite(["+923001234567", "03001234568"], c)),
        ["Referral"] = h => Call<bool>(h, c => h.Functions.Referral("u2", c)),
        ["SubscribeChannels"] = h => Call<bool>(h, c => h.Functions.SubscribeChannels(["/topics/global", "/topics/reminders"], c)),
        ["UnsubscribeChannels"] = h => Call<bool>(h, c => h.Functions.UnsubscribeChannels(["/topics/reminders"], c)),
        ["GetMyStandings"] = h => Call<IDictionary?>(h, c => h.Functions.GetMyStandings(c)),
        ["GetPlayerStandings"] = h => Call<IDictionary?>(h, c => h.Functions.GetPlayerStandings(c)),
        ["RewardRedeem"] = h => Call<IDictionary?>(h, c => h.Functions.RewardRedeem("r1", _userInfo, c)),
        ["SearchTeam"] = h => Call<IList?>(h, c => h.Functions.SearchTeam("Lions", c)),
        ["CreateTeam"] = h => Call<IDictionary?>(h, c => h.Functions.CreateTeam("Lions", c)),
        ["RemoveTeam"] = h => Call<bool>(h, c => h.Functions.RemoveTeam("t1", c)),
        ["GetTeamsInfo"] = h => Call<IList?>(h, c => h.Functions.GetTeamsInfo(["OWNER", "ADMIN"], c)),
        ["GetTeamParticipants"] = h => Call<IList?>(h, c => h.Functions.GetTeamParticipants("t1", ["REQUESTED"], c)),
        ["AddTeamParticipant"] = h => Call<IDictionary<string, object?>?>(h, c => h.Functions.AddTeamParticipant("t1", "u2", c)),
        ["RemoveParticipant"] = h => Call<IDictionary?>(h, c => h.Functions.RemoveParticipant("t1", "u2", c)),
        ["ChangeTeamName"] = h => Call<bool>(h, c => h.Functions.ChangeTeamName("t1", "Tigers", c)),
        ["ChangeTeamRole"] = h => Call<IDictionary?>(h, c => h.Functions.ChangeTeamRole("t1", "ADMIN", "u2", c)),
    };

    /// <summary>
    /// The cases are the table's keys, so a new entry is a new test case. The entries are delegates
    /// and nothing is sent until a test invokes one.
    /// </summary>
    public static TheoryData<string> Methods => new(_calls.Keys);

    [Theory]
    [MemberData(nameof(Methods))]
    public void AWellFormedCallReachesItsHandlerAndPassesItsInputChecks(string method)
    {
        // The value is dropped: many of these calls name quizzes, teams or users that need not
        // exist, so only the kind of error says anything about the contract.
        var (_, error) = _calls[method](_host);

        // A refusal is not a failure in itself. A call about a team that doesn't exist may be
        // refused with some other code, and that still proves that the name and the keys matched.
        if (error is FunctionsException refusal)
        {
            // The back end's message is added because it is the quickest way to the argument that
            // did not fit.
            Assert.True(refusal.ErrorCode != BackendErrorCode.InvalidArgument, method + " was refused for its input: " + refusal.Message);
            // The code alone is not enough, since a registered handler may answer Unimplemented
            // for reasons of its own. Only together with this message does it mean that the
            // function name is unknown.
            Assert.False(refusal.ErrorCode == BackendErrorCode.Unimplemented && refusal.Message.StartsWith("Function not found", StringComparison.Ordinal),
                method + " called a function the back end does not have: " + refusal.Message);
        }
        else if (error is not null)
        {
            // Only an answer without data may reject otherwise; a time-out means the call never got its answer.
            Assert.Equal(CloudFunctionsService.UnhandledMessage, error.Message);
        }
    }

    /// <summary>
    /// The theory above never looks at values, so a renamed key in an answer would pass it. This
    /// test covers two answers through the same table entries.
    /// </summary>
    [Fact]
    public void TheAnswersTheClientReadsCarryTheKeysItReadsThemBy()
    {
        var (seconds, timeError) = _calls["GetServerTime"](_host);
        var (status, statusError) = _calls["GetPlayerQuizStatus"](_host);

        // The errors come first: after a failed call the value is null, and the casts below would
        // hide the real cause.
        Assert.Null(timeError);
        Assert.Null(statusError);
        // Unboxing needs the exact type, so the promise has to carry a ulong. The lower bound also
        // turns down 0, which a plain null check would let through.
        Assert.True((ulong)seconds! > 1_600_000_000UL, "serverTime answered no \"" + QuizCalls.SecondsKey + "\"");
        // Checks that the status is present under the client's key and is a string, not which
        // status it is.
        Assert.IsType<string>(((IDictionary)status!)[QuizCalls.StatusKey]);
    }

    /// <summary>
    /// Keeps the table complete, since a client method without an entry would otherwise go untested
    /// without anyone noticing.
    /// </summary>
    [Fact]
    public void EveryCallMethodOfTheClientIsInTheTable()
    {
        // DeclaredOnly leaves out what comes from object or a base class, and the IsSpecialName
        // filter drops property and event accessors. Overloads share a name and fall together in
        // the set, so one entry stands for them all.
        var methods = typeof(CloudFunctionsService)
            .GetMethods(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly)
            .Where(m => !m.IsSpecialName)
            .Select(m => m.Name)
            .ToHashSet();

        // Neither side has an order of its own, so both are sorted. The comparison works both
        // ways: a method without an entry fails, and so does an entry whose method was renamed or
        // removed.
        Assert.Equal(methods.Order(), _calls.Keys.Order());
    }

    /// <summary>
    /// For methods that answer through a callback. The host waits for the answer, and the typed
    /// result is boxed so that every entry has the same return type.
    /// </summary>
    private static (object? Value, Exception? Error) Call<T>(FunctionsHost host, Action<Action<T, FunctionsException?>> start)
    {
        var (result, error) = host.Call(start);
        return (result, error);
    }

    // Short frames, so the frame-time waits of the sneak peek and the lottery cannot end before the answer arrives.
    private static (object? Value, Exception? Error) Settle<T>(FunctionsHost host, Promise<T> promise)
    {
        // A frame counts as 0.0001 s here, so even 1,000 frames of waiting use up only 0.1 s of
        // frame time. StepUntil gets a description to name what it was waiting for.
        host.App.StepUntil(() => !promise.IsPending, "the promise", frameSeconds: 0.0001);
        object? value = null;
        Exception? error = null;
        // Attached after the promise has settled, with both handlers, so a rejection becomes the
        // returned error and isn't thrown out of the test.
        promise.Then(v => { value = v; }, e => error = e);
        // One more frame gives the handlers just attached their turn before the two locals are
        // read; without it both could still be null and a failed call would look like a good one.
        host.App.Host.Step(1, 0.0001);
        return (value, error);
    }
}
