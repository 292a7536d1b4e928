/*
 * Checks which backend function each listed client method calls and the exact JSON text of the
 * data it sends. The constructor replaces the backend functions with recorders that queue the
 * function name and serialized data, then return an answer of a fitting type. A test case looks up
 * a method variant in _calls, runs it, steps frames until something is queued, and compares the
 * entry with its row in Payloads. _calls and Payloads share their keys, and the last test fails
 * when the two sets differ.
 */
using System.Collections.Concurrent;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Tests.Backend;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.Tests.Functions;

/// <summary>Each client method sends the exact data of its function: keys in order, optional keys left out, never sent empty.</summary>
[Collection(BackendCollection.Name)]
public sealed class CallablePayloadTests : IDisposable
{
    /// <summary>
    /// Stands in the expected JSON for the device id, which is known only at run time; the test
    /// puts the real value in before comparing.
    /// </summary>
    private const string Device = "$device";

    /// <summary>
    /// The recorders are grouped by the type of answer they give. A function that a listed method
    /// calls needs a recorder, or nothing would be queued for its case.
    /// </summary>
    private static readonly string[] _boolFunctions =
        ["quizSubscribe", "quizUnsubscribe", "answerSelect", "answerSubmit", "userUpdate", "userInvite", "userReferral", "channelsSubscribe",
         "channelsUnsubscribe", "teamRemove", "teamChangeName"];

    /// <summary>
    /// These answer with an empty list; the content does not matter, because only the request is
    /// checked.
    /// </summary>
    private static readonly string[] _listFunctions = ["userSearch", "teamSearch", "teamsGetInfo", "teamGetParticipants"];

    /// <summary>
    /// These answer with an empty dictionary, again only to give the client an answer of the right
    /// shape.
    /// </summary>
    private static readonly string[] _mapFunctions =
        ["serverTime", "quizPlayerStatus", "matchLottery", "userGet", "leaderboardMyStandings", "leaderboardPlayerStandings", "rewardRedeem",
         "teamCreate", "teamAddParticipant", "teamRemoveParticipant", "teamChangeRole"];

    private readonly FunctionsHost _host;
    /// <summary>
    /// Filled by the backend handlers and emptied by the test, which may run on different threads,
    /// hence a concurrent queue.
    /// </summary>
    private readonly ConcurrentQueue<(string Function, string Data)> _received = new();

    /// <summary>
    /// Runs for every test case, so each one starts with an empty queue and cannot pick up an entry
    /// recorded by another.
    /// </summary>
    public CallablePayloadTests(BackendFixture fixture)
    {
        _host = new FunctionsHost(fixture);
        foreach (var name in _boolFunctions) Record(name, true);
        foreach (var name in _listFunctions) Record(name, new List<object?>());
        foreach (var name in _mapFunctions) Record(name, new Dictionary<string, object?>());
        Record("quizStreamToken", "token");
        // usePowerUp answers a bool, a list or a map by power-up, as the real one does.
        _host.Replace("usePowerUp", context =>
        {
            // Stored as text at the moment of the call and before the answer is chosen, so the
            // entry is there whatever the client later makes of the answer.
            _received.Enqueue(("usePowerUp", TypedJson.Serialize(context.Data)));
            // The lifeline and the pass fall through to true, as does data that is not a
            // dictionary.
            return (context.Data as Dictionary<string, object?>)?["powerUp"] switch
            {
                "POWER_UP_TAKE_TWO" => new List<object?>(),
                "POWER_UP_SNEAK_PEAK" => new Dictionary<string, object?>(),
                _ => true,
            };
        });
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The same answer object is returned for every call to the function, so a handler's answer
    /// should not be treated as fresh per call.
    /// </summary>
    private void Record(string name, object answer) =>
        _host.Replace(name, context =>
        {
            _received.Enqueue((name, TypedJson.Serialize(context.Data)));
            return answer;
        });

    /// <summary>
    /// The key is the method name, with the variant in brackets where one method has several rows.
    /// Callbacks are null and returned promises are dropped, since only the sent data counts; the
    /// methods therefore have to accept a null callback. Mind the argument order: SelectAnswer
    /// takes the question index before the id (3, 77), while SubmitAnswer and the power-up methods
    /// take the id first (77, 3).
    /// </summary>
    private static readonly Dictionary<string, Action<CloudFunctionsService>> _calls = new()
    {
        ["GetServerTime"] = f => f.GetServerTime(),
        ["GetPlayerQuizStatus"] = f => f.GetPlayerQuizStatus(),
        ["WatchQuiz"] = f => f.WatchQuiz(null),
        ["SubscribeQuiz(t1)"] = f => f.SubscribeQuiz("t1", null),
        ["SubscribeQuiz(empty)"] = f => f.SubscribeQuiz("", null),
        ["UnsubscribeQuiz"] = f => f.UnsubscribeQuiz("q1", null),
        ["UnjoinQuiz"] = f => f.UnjoinQuiz("q1", null),
        ["UnwatchQuiz"] = f => f.UnwatchQuiz("q1", null),
        ["StreamingAccessToken"] = f => f.StreamingAccessToken("q1", 42, null),
        ["SelectAnswer"] = f => f.SelectAnswer("q1", 2, -1, 3, 77, null),
        ["SubmitAnswer"] = f => f.SubmitAnswer("q1", 1, 77, 9, false),
        ["SubmitAnswer(power)"] = f => f.SubmitAnswer("q1", 0, 501, 10, true),
        ["UseLifePowerUp"] = f => f.UseLifePowerUp("q1", 77, 3, null),
        ["UsePassPowerUp"] = f => f.UsePassPowerUp("q1", 77, 3, null),
        ["UseTakeTwoPowerUp"] = f => f.UseTakeTwoPowerUp("q1", 77, 3, null),
        ["UseSneakPeekPowerUp"] = f => f.UseSneakPeekPowerUp("q1", 77, 3),
        ["GetTeamSneakPeek"] = f => f.GetTeamSneakPeek("q1", "t1", 77, 3, null),
        ["MatchLottery"] = f => f.MatchLottery("q1", 3, [1, 5, 9]),
        ["UserUpdateNickAndAvatar(nick, avatar)"] = f => f.UserUpdateNickAndAvatar("nick", "http://myUrl/03", null),
        ["UserUpdateNickAndAvatar(nick, empty)"] = f => f.UserUpdateNickAndAvatar("nick", "", null),
        ["UserUpdateNickAndAvatar(empty, url)"] = f => f.UserUpdateNickAndAvatar("", "https://cdn.example/a.jpg", null),
        ["UserUpdateNickAndAvatar(empty, empty)"] = f => f.UserUpdateNickAndAvatar("", "", null),
        ["UpdateNotificationToken"] = f => f.UpdateNotificationToken("tok", null),
        ["UpdateDefaultTeam"] = f => f.UpdateDefaultTeam("t1", null),
        ["UpdateDeviceId"] = f => f.UpdateDeviceId("Linux X64", null),
        ["SearchUser"] = f => f.SearchUser("ab", null),
        ["GetUser"] = f => f.GetUser("u2", null),
        ["Invite"] = f => f.Invite(["+923001234567", "03001234568"], null),
        ["Referral"] = f => f.Referral("u2", null),
        ["SubscribeChannels"] = f => f.SubscribeChannels(["/topics/global", "/topics/reminders"], null),
        ["UnsubscribeChannels"] = f => f.UnsubscribeChannels(["/topics/reminders"], null),
        ["GetMyStandings"] = f => f.GetMyStandings(null),
        ["GetPlayerStandings"] = f => f.GetPlayerStandings(null),
        ["RewardRedeem(no info)"] = f => f.RewardRedeem("r1", null, null),
        ["RewardRedeem(info)"] = f => f.RewardRedeem("r1", new Dictionary<string, object?> { ["fullName"] = "Ali", ["cnic"] = "35000-1234567-8" }, null),
        ["SearchTeam"] = f => f.SearchTeam("Lions", null),
        ["CreateTeam"] = f => f.CreateTeam("Lions", null),
        ["RemoveTeam"] = f => f.RemoveTeam("t1", null),
        ["GetTeamsInfo(none)"] = f => f.GetTeamsInfo(null, null),
        ["GetTeamsInfo(empty)"] = f => f.GetTeamsInfo([], null),
        ["GetTeamsInfo(roles)"] = f => f.GetTeamsInfo(["OWNER", "ADMIN"], null),
        ["GetTeamParticipants(no roles)"] = f => f.GetTeamParticipants("t1", null, null),
        ["GetTeamParticipants(roles)"] = f => f.GetTeamParticipants("t1", ["REQUESTED"], null),
        ["AddTeamParticipant(no target)"] = f => f.AddTeamParticipant("t1", "", null),
        ["AddTeamParticipant(target)"] = f => f.AddTeamParticipant("t1", "u2", null),
        ["RemoveParticipant(no target)"] = f => f.RemoveParticipant("t1", "", null),
        ["RemoveParticipant(target)"] = f => f.RemoveParticipant("t1", "u2", null),
        ["ChangeTeamName"] = f => f.ChangeTeamName("t1", "Tigers", null),
        ["ChangeTeamRole(no target)"] = f => f.ChangeTeamRole("t1", "MEMBER", "", null),
        ["ChangeTeamRole(target)"] = f => f.ChangeTeamRole("t1", "ADMIN", "u2", null),
    };

    /// <summary>
    /// Columns are the key in _calls, the backend function and the JSON text. Plain null means a
    /// call without data, and a single string is sent bare, not inside a map. Empty optional
    /// arguments drop their key: SubscribeQuiz with "" sends no teamId, and UserUpdateNickAndAvatar
    /// with two empty strings still makes the call, with {}. For GetTeamsInfo a null and an empty
    /// role list both send null. The 42 given to StreamingAccessToken is not part of the data.
    /// UnsubscribeQuiz sends unjoin true, UnjoinQuiz and UnwatchQuiz send it as false.
    /// </summary>
    public static TheoryData<string, string, string> Payloads => new()
    {
        { "GetServerTime", "serverTime", "null" },
        { "GetPlayerQuizStatus", "quizPlayerStatus", "null" },
        { "WatchQuiz", "quizSubscribe", """{"watch":true,"version":1.7,"deviceId":"$device"}""" },
        { "SubscribeQuiz(t1)", "quizSubscribe", """{"teamId":"t1","version":1.7,"deviceId":"$device"}""" },
        { "SubscribeQuiz(empty)", "quizSubscribe", """{"version":1.7,"deviceId":"$device"}""" },
        { "UnsubscribeQuiz", "quizUnsubscribe", """{"quizId":"q1","unjoin":true}""" },
        { "UnjoinQuiz", "quizUnsubscribe", """{"quizId":"q1","unjoin":false}""" },
        { "UnwatchQuiz", "quizUnsubscribe", """{"quizId":"q1","unjoin":false,"unwatch":true}""" },
        { "StreamingAccessToken", "quizStreamToken", "\"q1\"" },
        { "SelectAnswer", "answerSelect", """{"quizId":"q1","answerIdx":2,"prevAnswerIdx":-1,"questionId":77,"questionIdx":3}""" },
        { "SubmitAnswer", "answerSubmit", """{"quizId":"q1","answerIdx":1,"questionId":77,"questionIdx":9,"isPower":false}""" },
        { "SubmitAnswer(power)", "answerSubmit", """{"quizId":"q1","answerIdx":0,"questionId":501,"questionIdx":10,"isPower":true}""" },
        { "UseLifePowerUp", "usePowerUp", """{"quizId":"q1","questionId":77,"questionIdx":3,"powerUp":"POWER_UP_LIFELINE"}""" },
        { "UsePassPowerUp", "usePowerUp", """{"quizId":"q1","questionId":77,"questionIdx":3,"powerUp":"POWER_UP_PASS"}""" },
        { "UseTakeTwoPowerUp", "usePowerUp", """{"quizId":"q1","questionId":77,"questionIdx":3,"powerUp":"POWER_UP_TAKE_TWO"}""" },
        { "UseSneakPeekPowerUp", "usePowerUp", """{"quizId":"q1","questionId":77,"questionIdx":3,"powerUp":"POWER_UP_SNEAK_PEAK"}""" },
        { "GetTeamSneakPeek", "usePowerUp", """{"quizId":"q1","teamId":"t1","questionId":77,"questionIdx":3,"powerUp":"POWER_UP_SNEAK_PEAK"}""" },
        { "MatchLottery", "matchLottery", """{"quizId":"q1","power":3,"regular":[1,5,9]}""" },
        { "UserUpdateNickAndAvatar(nick, avatar)", "userUpdate", """{"nick":"nick","avatar":"http://myUrl/03"}""" },
        { "UserUpdateNickAndAvatar(nick, empty)", "userUpdate", """{"nick":"nick"}""" },
        { "UserUpdateNickAndAvatar(empty, url)", "userUpdate", """{"avatar":"https://cdn.example/a.jpg"}""" },
        { "UserUpdateNickAndAvatar(empty, empty)", "userUpdate", "{}" },
        { "UpdateNotificationToken", "userUpdate", """{"fcmToken":"tok"}""" },
        { "UpdateDefaultTeam", "userUpdate", """{"defaultTeam":"t1"}""" },
        { "UpdateDeviceId", "userUpdate", """{"deviceId":"Linux X64"}""" },
        { "SearchUser", "userSearch", "\"ab\"" },
        { "GetUser", "userGet", "\"u2\"" },
        { "Invite", "userInvite", """["\u002B923001234567","03001234568"]""" }, // '+' is written escaped
        { "Referral", "userReferral", "\"u2\"" },
        { "SubscribeChannels", "channelsSubscribe", """["/topics/global","/topics/reminders"]""" },
        { "UnsubscribeChannels", "channelsUnsubscribe", """["/topics/reminders"]""" },
        { "GetMyStandings", "leaderboardMyStandings", "null" },
        { "GetPlayerStandings", "leaderboardPlayerStandings", "null" },
        { "RewardRedeem(no info)", "rewardRedeem", """{"rewardId":"r1"}""" },
        { "RewardRedeem(info)", "rewardRedeem", """{"rewardId":"r1","userInfo":{"fullName":"Ali","cnic":"35000-1234567-8"}}""" },
        { "SearchTeam", "teamSearch", "\"Lions\"" },
        { "CreateTeam", "teamCreate", "\"Lions\"" },
        { "RemoveTeam", "teamRemove", "\"t1\"" },
        { "GetTeamsInfo(none)", "teamsGetInfo", "null" },
        { "GetTeamsInfo(empty)", "teamsGetInfo", "null" },
        { "GetTeamsInfo(roles)", "teamsGetInfo", """["OWNER","ADMIN"]""" },
        { "GetTeamParticipants(no roles)", "teamGetParticipants", """{"teamId":"t1"}""" },
        { "GetTeamParticipants(roles)", "teamGetParticipants", """{"teamId":"t1","roles":["REQUESTED"]}""" },
        { "AddTeamParticipant(no target)", "teamAddParticipant", """{"teamId":"t1"}""" },
        { "AddTeamParticipant(target)", "teamAddParticipant", """{"teamId":"t1","targetUserId":"u2"}""" },
        { "RemoveParticipant(no target)", "teamRemoveParticipant", """{"teamId":"t1"}""" },
        { "RemoveParticipant(target)", "teamRemoveParticipant", """{"teamId":"t1","targetUserId":"u2"}""" },
        { "ChangeTeamName", "teamChangeName", """{"teamId":"t1","teamName":"Tigers"}""" },
        { "ChangeTeamRole(no target)", "teamChangeRole", """{"teamId":"t1","role":"MEMBER"}""" },
        { "ChangeTeamRole(target)", "teamChangeRole", """{"teamId":"t1","role":"ADMIN","targetUserId":"u2"}""" },
    };

    /// <summary>
    /// A row whose key is missing from _calls fails here at the lookup, before a call is made.
    /// </summary>
    [Theory]
    [MemberData(nameof(Payloads))]
    public void TheMethodSendsExactlyThisData(string method, string function, string expected)
    {
        _calls[method](_host.Functions);
        // The client method returns before its request has been handled, so frames are stepped
        // until a recorder has queued the call.
        _host.App.StepUntil(() => !_received.IsEmpty, "the call to reach the server");

        // Takes the first recorded call, the one that the method under test caused.
        Assert.True(_received.TryDequeue(out var call));
        Assert.Equal(function, call.Function);
        // Compares text, not parsed JSON, so key order, number format and escaping count:
        // {"teamId":"t1","role":"MEMBER"} with its keys swapped would fail. Rows without the
        // device placeholder pass through Replace unchanged.
        Assert.Equal(expected.Replace(Device, SystemInfo.DeviceUniqueIdentifier), call.Data);
    }

    /// <summary>
    /// Compares the two tables with one another and does not look at the service itself, so a new
    /// client method has to be entered by hand in both _calls and Payloads.
    /// </summary>
    [Fact]
    public void EveryMethodIsInTheTable()
    {
        // The set removes repeated keys, so several rows for one variant would still count as one.
        var covered = Payloads.Select(row => (string)row[0]).ToHashSet();
        // Both sides are sorted because neither collection promises an order; a key that is in
        // only one of them fails the test, whichever side it is on.
        Assert.Equal(_calls.Keys.Order(), covered.Order());
    }
}
