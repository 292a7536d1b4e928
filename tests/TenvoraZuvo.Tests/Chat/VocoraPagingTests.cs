/*
 * Runs the user and group clients over a recording REST client that returns canned answers, and
 * checks the paths they request and how they report answers they cannot read. The constructor
 * opens one authenticated client on a fixed session and shares it between both. Tests set
 * Responder or Answer first, make the call through Sync, then inspect the recorded requests.
 */
using TenvoraZuvo.App.Chat.Client;

namespace TenvoraZuvo.Tests.Chat;

/// <summary>The user-groups paging and the unreadable answers, against a recording REST client.</summary>
public sealed class VocoraPagingTests
{
    private readonly RecordingRestClient _rest = new();
    private readonly VocoraUsers _users = new("http://127.0.0.1:1/v1");
    private readonly VocoraGroups _groups = new("http://127.0.0.1:1/v1");

    public VocoraPagingTests()
    {
        var auth = new VocoraAuthRestClient(_rest);
        auth.Open(new VocoraSessionRepository("u", "en", new FixedSessionProvider()), _ => { });
        _users.Open(auth);
        _groups.Open(auth);
    }

    /// <summary>
    /// Works only while the callback runs before the call returns, as it does with the recording
    /// client. A callback that never came would leave both values null, which looks like a success
    /// without a result.
    /// </summary>
    private static (T? Result, VocoraException? Error) Sync<T>(Action<Action<T?, VocoraException?>> call)
    {
        (T?, VocoraException?) outcome = default;
        call((r, e) => outcome = (r, e));
        return outcome;
    }

    [Fact]
    public void PagesFollowTheNextTokenAndAfterTheLastPageNextAsksForTheFirstAgain()
    {
        // The first page carries the token "p2" and the second carries none, which turns HasNext
        // off. The third answer serves the extra Next, which starts over without a page parameter.
        var answers = new Queue<string>([
            "{\"links\":{\"next\":\"p2\"}, \"groups\":[{\"group_id\":\"g1\",\"state\":\"joined\",\"role\":\"member\",\"created\":1}]}",
            "{\"links\":{}, \"groups\":[{\"group_id\":\"g2\",\"state\":\"pending\",\"role\":\"moderator\",\"last_read_message_id\":1200,\"created\":2}]}",
            "{\"links\":{}, \"groups\":[]}",
        ]);
        _rest.Responder = _ => (answers.Dequeue(), null);
        var query = _users.BuildFetchUserGroupsQuery("u");
        var first = Sync<List<IVocoraUserGroup>>(query.Next).Result!;
        Assert.True(query.HasNext);
        var second = Sync<List<IVocoraUserGroup>>(query.Next).Result!;
        Assert.False(query.HasNext);
        Sync<List<IVocoraUserGroup>>(query.Next);
        Assert.Equal(["g1", "g2"], first.Concat(second).Select(g => g.GroupId));
        Assert.Equal(1200, second[0].LastReadMessageId);
        // Other verbs are filtered out, so just the page requests are compared, in order.
        Assert.Equal(["/users/u/groups?page_size=100", "/users/u/groups?page_size=100&page=p2", "/users/u/groups?page_size=100"],
            _rest.Requests.Where(r => r.Verb == "GET").Select(r => r.Path));
    }

    /// <summary>
    /// In turn: no links, no groups, an array as the root, and a group without a state. One bad
    /// group fails the whole page, and no partial list is returned.
    /// </summary>
    [Theory]
    [InlineData("{\"groups\":[]}")]
    [InlineData("{\"links\":{}}")]
    [InlineData("[]")]
    [InlineData("{\"links\":{}, \"groups\":[{\"group_id\":\"g\",\"role\":\"member\"}]}")]
    public void AnUnreadablePageIsInvalidResponseFormat(string answer)
    {
        _rest.Answer = answer;
        var (groups, error) = Sync<List<IVocoraUserGroup>>(_users.BuildFetchUserGroupsQuery("u").Next);
        Assert.Null(groups);
        Assert.Equal("invalid_response_format", error!.Reason);
    }

    [Theory]
    [InlineData("junk")]
    [InlineData("[1]")]
    public void UnreadableGroupAnswersCallBackWithInvalidResponseFormat(string answer)
    {
        _rest.Answer = answer;
        Assert.Equal("invalid_response_format", Sync<IVocoraGroup>(c => _groups.FetchGroup("g", c)).Error?.Reason);
        // FetchGroup expects an object and GetGroupMembers a list, so the wrong shape for one is
        // swapped for the wrong shape for the other.
        _rest.Answer = answer == "[1]" ? "{}" : answer;
        Assert.Equal("invalid_response_format", Sync<List<IVocoraGroupMember>>(c => _groups.GetGroupMembers("g", c)).Error?.Reason);
    }

    [Fact]
    public void TheMembershipBodyAndTheQueryPathAreWrittenAsTheServiceReadsThem()
    {
        _users.UpdateGroup("u", "g", null, null, _ => { });
        // A before_id of 0 means no lower page bound is asked for, and the parameter is left out
        // of the path.
        _groups.QueryLatest("g", 50, 0, (_, _) => { });
        _groups.QueryLatest("g", 50, 1234, (_, _) => { });
        var calls = new List<string>();
        // A count of 0 is answered at once with an empty list and sends no request, which is why
        // only two GET paths are expected below. The null error adds nothing to the text, leaving
        // "0 ".
        _groups.QueryLatest("g", 0, (list, e) => calls.Add(list!.Count + " " + e));
        Assert.Equal("{}", _rest.Requests.Single(r => r.Verb == "POST").Body);
        Assert.Equal(["/groups/g/messages?count=50", "/groups/g/messages?count=50&before_id=1234"], _rest.Requests.Where(r => r.Verb == "GET").Select(r => r.Path));
        Assert.Equal(["0 "], calls);
    }
}
