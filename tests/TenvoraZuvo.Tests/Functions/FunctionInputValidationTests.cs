/*
 * Sends malformed data to the back end's functions as a signed-in user and expects each call to be
 * refused as an invalid argument with a readable message. Rows pair a function name with JSON
 * text, which is parsed and sent through FunctionsHost straight to the platform client, so no app
 * method can correct or reject it on the way. A second table sends well-formed team calls about a
 * team that does not exist and expects NotFound, which shows that the input check lets valid data
 * through.
 */
using TenvoraZuvo.Platform.Backend;
using TenvoraZuvo.Tests.Backend;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.Tests.Functions;

/// <summary>
/// Every function checks its data at the edge: a wrong type, range, length, pattern or an unknown field is refused
/// with code 3 before anything is read or written. The team functions check their data and then answer code 12.
/// </summary>
[Collection(BackendCollection.Name)]
public sealed class FunctionInputValidationTests : IDisposable
{
    /// <summary>
    /// Created for each test row with a fresh user id, so no row depends on a profile that another
    /// one changed.
    /// </summary>
    private readonly FunctionsHost _host;

    public FunctionInputValidationTests(BackendFixture fixture)
    {
        _host = new FunctionsHost(fixture);
    }

    /// <summary>
    /// xUnit calls this after every row; the host then puts the shared server's active show back
    /// for the next test.
    /// </summary>
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// A JSON array of 101 different numbers, from "+923001000000" to "+923001000100". They share
    /// one form and none repeats, which leaves the length of the list as the thing under test.
    /// </summary>
    private static readonly string _hundredAndOneNumbers = "[" + string.Join(",", Enumerable.Range(0, 101).Select(i => "\"+92300" + (1000000 + i) + "\"")) + "]";

    /// <summary>
    /// Keep a new row valid apart from the defect it is there for, or it may be refused for another
    /// reason and prove nothing. Examples are answerIdx 10 where 0 to 9 is allowed, "false" as text
    /// for a boolean, and unjoin together with unwatch. Raw literals hand backslashes on to the
    /// JSON parser, so "tab\there" arrives with a real tab character.
    /// </summary>
    public static TheoryData<string, string> BadInput => new()
    {
        { "serverTime", "\"now\"" },
        { "quizPlayerStatus", "{}" },
        { "quizSubscribe", """{"version":1.7}""" },
        { "quizSubscribe", """{"version":"1.7","deviceId":"d1"}""" },
        { "quizSubscribe", """{"version":1.7,"deviceId":"d1","userId":"someone"}""" },
        { "quizSubscribe", """{"teamId":"../t1","version":1.7,"deviceId":"d1"}""" },
        { "quizSubscribe", """{"watch":false,"version":1.7,"deviceId":"d1"}""" },
        { "quizSubscribe", """{"watch":true,"teamId":"t1","version":1.7,"deviceId":"d1"}""" },
        { "quizSubscribe", """{"version":1.7,"deviceId":"my phone"}""" },
        { "quizUnsubscribe", """{"quizId":5,"unjoin":true}""" },
        { "quizUnsubscribe", """{"quizId":"q1"}""" },
        { "quizUnsubscribe", """{"quizId":"q1","unjoin":true,"unwatch":true}""" },
        { "quizStreamToken", """{"quizId":"q1"}""" },
        { "quizStreamToken", "\"\"" },
        { "answerSelect", """{"quizId":"q1","answerIdx":10,"prevAnswerIdx":-1,"questionId":1,"questionIdx":0}""" },
        { "answerSelect", """{"quizId":"q1","answerIdx":1.5,"prevAnswerIdx":-1,"questionId":1,"questionIdx":0}""" },
        { "answerSelect", """{"quizId":"q1","answerIdx":1,"questionId":1,"questionIdx":0}""" },
        { "answerSubmit", """{"quizId":"q1","answerIdx":1,"questionId":1,"questionIdx":0,"isPower":"false"}""" },
        { "answerSubmit", """{"quizId":"q1","answerIdx":1,"questionId":1,"questionIdx":10,"isPower":false}""" },
        { "answerSubmit", """{"quizId":"q1","answerIdx":1,"questionId":-4,"questionIdx":1,"isPower":false}""" },
        { "usePowerUp", """{"quizId":"q1","questionId":1,"questionIdx":0,"powerUp":"POWER_UP_EXTRA"}""" },
        { "usePowerUp", """{"quizId":"q1","teamId":"t1","questionId":1,"questionIdx":0,"powerUp":"POWER_UP_PASS"}""" },
        { "matchLottery", """{"quizId":"q1","power":3,"regular":[1,5]}""" },
        { "matchLottery", """{"quizId":"q1","power":3,"regular":["1","5","9"]}""" },
        { "matchLottery", """{"quizId":"q1","power":100,"regular":[1,5,9]}""" },
        { "userUpdate", """{"nick":""}""" },
        { "userUpdate", """{"nick":" padded"}""" },
        { "userUpdate", """{"nick":"two  spaces"}""" },
        { "userUpdate", """{"nick":"tab\there"}""" },
        { "userUpdate", """{"displayNick":"Boss"}""" },
        { "userUpdate", """{"powerUps":{"POWER_UP_LIFELINE":99}}""" },
        { "userUpdate", """{"avatar":"javascript:alert(1)"}""" },
        { "userUpdate", """{"fcmToken":"not a token"}""" },
        { "userUpdate", """{"defaultTeam":"t 1"}""" },
        { "userUpdate", "\"nick\"" },
        { "userSearch", "\"" + new string('a', 33) + "\"" },
        { "userSearch", "5" },
        { "userGet", "\"users/u1\"" },
        { "userInvite", "[]" },
        { "userInvite", "[7]" },
        { "userReferral", "\"\"" },
        { "userReferral", """{"code":"u1"}""" },
        { "leaderboardMyStandings", "true" },
        { "leaderboardPlayerStandings", "[]" },
        { "rewardRedeem", """{"userInfo":{}}""" },
        { "rewardRedeem", """{"rewardId":"r1","userInfo":"text"}""" },
        { "rewardRedeem", """{"rewardId":"r1","userInfo":{"fullName":"Ali","password":"x"}}""" },
        { "teamSearch", "\"\"" },
        { "teamCreate", "\"   \"" },
        { "teamCreate", "\"" + new string('x', 33) + "\"" },
        { "teamRemove", "\"bad id!\"" },
        { "teamsGetInfo", """["KING"]""" },
        { "teamGetParticipants", """{"teamId":"t1","roles":[]}""" },
        { "teamAddParticipant", """{"teamId":"t1","targetUserId":7}""" },
        { "teamRemoveParticipant", """{"targetUserId":"u2"}""" },
        { "teamChangeName", """{"teamId":"t1","teamName":""}""" },
        { "teamChangeRole", """{"teamId":"t1","role":"KING"}""" },
    };

    [Theory]
    [MemberData(nameof(BadInput))]
    public void BadInputIsRefusedWithCode3(string function, string json)
    {
        // Parsing happens outside the refusal check, so a row with broken JSON fails the test here
        // and cannot pass for a refusal by the server.
        var data = TypedJson.Parse(json);

        // RefusalOf fails the test when the call succeeds or throws something other than a
        // FunctionsException.
        var error = _host.RefusalOf(_host.UserId, function, data);

        Assert.Equal(BackendErrorCode.InvalidArgument, error.ErrorCode);
        // The text matters as well as the code, since the client's answer handler toasts the
        // message of a code 3 error.
        Assert.False(string.IsNullOrWhiteSpace(error.Message));
    }

    [Fact]
    public void TooManyInvitedNumbersAreRefusedWithCode3() =>
        Assert.Equal(BackendErrorCode.InvalidArgument, _host.RefusalOf(_host.UserId, "userInvite", TypedJson.Parse(_hundredAndOneNumbers)).ErrorCode);

    /// <summary>
    /// These rows are well-formed, so the lookup of "t1" decides the answer. They hold only while
    /// the shared server has no team with that id. Note that teamAddParticipant is valid without a
    /// targetUserId, though a numeric one is refused in the table above.
    /// </summary>
    public static TheoryData<string, string> CallsAboutAnUnknownTeam => new()
    {
        { "teamRemove", "\"t1\"" },
        { "teamGetParticipants", """{"teamId":"t1","roles":["REQUESTED"]}""" },
        { "teamAddParticipant", """{"teamId":"t1"}""" },
        { "teamRemoveParticipant", """{"teamId":"t1","targetUserId":"u2"}""" },
        { "teamChangeName", """{"teamId":"t1","teamName":"Tigers"}""" },
        { "teamChangeRole", """{"teamId":"t1","role":"MEMBER"}""" },
    };

    [Theory]
    [MemberData(nameof(CallsAboutAnUnknownTeam))]
    public void ValidTeamCallsAboutAnUnknownTeamAreRefusedWithCode5(string function, string json)
    {
        var error = _host.RefusalOf(_host.UserId, function, TypedJson.Parse(json));

        // NotFound also proves that the data passed validation, because a row refused for its
        // shape would carry InvalidArgument.
        Assert.Equal(BackendErrorCode.NotFound, error.ErrorCode);
    }
}
