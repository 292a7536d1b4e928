using System.Net;
using System.Text;
using TenvoraZuvo.App.Chat.Client;
using TenvoraZuvo.LocalBackend.Chat;
using TenvoraZuvo.LocalBackend.Documents;
using TenvoraZuvo.Tests.Backend;
using TenvoraZuvo.Wire;
using static TenvoraZuvo.Tests.Chat.ChatKitHarness;

namespace TenvoraZuvo.Tests.Chat;

/// <summary>The kit's group, user, notification and moderation calls against the local chat service.</summary>
[Collection(BackendCollection.Name)]
public sealed class ChatServiceRouteTests(BackendFixture fixture)
{
    [Fact]
    public async Task NotificationsUserGroupsAndUsersAnswerAsTheAppExpects()
    {
        fixture.Server.Documents.Merge(ProfileDocuments.PathOf("routes-ann"), new Dictionary<string, object?> { [ProfileDocuments.DisplayNick] = "Ann", [ProfileDocuments.Avatar] = "http://myUrl/02" });
        var (ann, _) = await OpenConnectedAsync(fixture, "routes-ann");
        Assert.Null(Run(ann, done => ann.Chat.UserNotifications.Subscribe(done)));
        Assert.Null(Run(ann, done => ann.Chat.UserNotifications.Unsubscribe(done)));

        var query = ann.Chat.Users.BuildFetchUserGroupsQuery("routes-ann");
        var (groups, error) = Run<List<IVocoraUserGroup>>(ann, done => query.Next(done));
        Assert.Null(error);
        Assert.Empty(groups!);
        Assert.False(query.HasNext);

        var (user, userError) = Run<IVocoraUser>(ann, done => ann.Chat.Users.GetUser("routes-ann", done));
        Assert.Null(userError);
        Assert.Equal(("routes-ann", "Ann", "http://myUrl/02", true), (user!.Id, user.Nick, user.ProfileUrl, user.Online));
        Assert.Null(Run(ann, done => ann.Chat.Users.Subscribe("routes-bob", done)));
        Assert.False(Run<IVocoraUser>(ann, done => ann.Chat.Users.GetUser("routes-nobody", done)).Result!.Online);
    }

    [Fact]
    public async Task GroupsDoNotExistHereAndPathsNamingAnotherUserAreRefused()
    {
        var (ann, _) = await OpenConnectedAsync(fixture, "routes-groups");
        Assert.Equal("group_not_found", Run<IVocoraGroup>(ann, done => ann.Chat.Groups.FetchGroup("g1", done)).Error?.Reason);
        Assert.Equal("group_not_found", Run<List<IVocoraGroupMember>>(ann, done => ann.Chat.Groups.GetGroupMembers("g1", done)).Error?.Reason);
        Assert.Equal("group_not_found", Run(ann, done => ann.Chat.Users.UpdateGroup("routes-groups", "g1", null, null, done))?.Reason);
        Assert.Equal("invalid_user_id", Run(ann, done => ann.Chat.Users.UpdateGroup("routes-other", "g1", VocoraGroupMemberState.Joined, null, done))?.Reason);
        var other = ann.Chat.Users.BuildFetchUserGroupsQuery("routes-other");
        Assert.Equal("invalid_user_id", Run<List<IVocoraUserGroup>>(ann, done => other.Next(done)).Error?.Reason);
        Assert.Equal("not_a_moderator", Run(ann, done => ann.Chat.Ban("global", "routes-other", done))?.Reason);
        Assert.Equal("not_a_moderator", Run(ann, done => ann.Chat.Unmute("global", "routes-other", done))?.Reason);
    }

    [Fact]
    public async Task ModerationRefusesInOrderAndEchoesFiveLongTexts()
    {
        var (ann, _) = await OpenConnectedAsync(fixture, "routes-moderation");
        var refusals = new List<string?>();
        ann.Moderation.SanitizeText(null, (_, e) => refusals.Add(e?.Reason));
        ann.Moderation.SanitizeText(Enumerable.Repeat("x", 6).ToList(), (_, e) => refusals.Add(e?.Reason));
        ann.Moderation.SanitizeText([new string('x', 1025)], (_, e) => refusals.Add(e?.Reason));
        ann.Moderation.ReportMessage("", "m", "1", VocoraLanguageCodes.English, "u", "spam", null, (_, e) => refusals.Add(e?.Reason));
        ann.Moderation.ReportMessage("global", "m", "1", null, "", "spam", null, (_, e) => refusals.Add(e?.Reason));
        ann.Moderation.ReportMessage("global", "m", "1", VocoraLanguageCodes.English, "u", "", null, (_, e) => refusals.Add(e?.Reason));
        Assert.Equal(["invalid_text_list", "invalid_text_list_size", "invalid_text_list", "invalid_channel_id", "invalid_language", "invalid_offence"], refusals);

        var texts = Enumerable.Range(0, 5).Select(i => new string((char)('a' + i), 1024)).ToList();
        var (echoed, error) = Run<List<string>>(ann, done => ann.Moderation.SanitizeText(texts, done));
        Assert.Null(error);
        Assert.Equal(texts, echoed);

        var (reportId, reportError) = Run<string>(ann, done => ann.Moderation.ReportMessage("global", "bad words", "1001", VocoraLanguageCodes.English, "routes-bob", "spam", "", done));
        Assert.Null(reportError);
        Assert.Equal(20, reportId!.Length);
    }

    [Fact]
    public async Task AnEventBatchIsStoredWithTheSessionsUserAndWithoutTheMessageText()
    {
        var token = await RawSessionTokenAsync("routes-events");
        string batch = "[ {\"user_id\":\"someone-else\", \"type\":\"text_msg_sent\", \"ver\":1, \"session_id\":\"s\", \"time\":1700000000000, \"platform\":\"android\", \"channel_id\":\"global\", \"content\":\"a private text\", \"nick\":\"Ann\"} ]";
        Assert.Equal(HttpStatusCode.OK, await PostAsync("/events", batch, token));
        Assert.Equal(HttpStatusCode.BadRequest, await PostAsync("/events", "[ {\"type\":\"unknown_type\"} ]", token));
        var lines = File.ReadAllLines(Path.Combine(fixture.Server.DataDirectory, "chat", "events.jsonl"));
        var line = Assert.Single(lines, l => l.Contains("\"session_id\":\"s\"", StringComparison.Ordinal) && l.Contains("routes-events", StringComparison.Ordinal));
        Assert.DoesNotContain("a private text", line, StringComparison.Ordinal);
        Assert.DoesNotContain("someone-else", line, StringComparison.Ordinal);
        Assert.Contains("\"content_length\":14", line, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("")]
    [InlineData("not-a-token")]
    public async Task EveryRouteButSessionsNeedsALiveSession(string token)
    {
        Assert.Equal(HttpStatusCode.Unauthorized, await PostAsync("/notifications", "", token));
        Assert.Equal(HttpStatusCode.Unauthorized, await PostAsync("/channels/global/messages", "{\"nick\":\"x\", \"body\":\"x\"}", token));
    }

    [Theory]
    [InlineData("{\"nick\":\"A\", \"body\":\"bell\\u0007\"}", "invalid_message")]
    [InlineData("{\"nick\":\"A\", \"body\":\"hi\", \"data\":\"[1]\"}", "invalid_message")]
    [InlineData("{\"nick\":\"A\", \"body\":\"hi\", \"data\":\"{\\\"n\\\":1}\"}", "invalid_message")]
    [InlineData("{\"nick\":\"A\", \"body\":\"hi\", \"from\":\"someone\"}", "invalid_request_content")]
    [InlineData("{\"nick\":\"A\", \"body\":\"hi\", \"locale\":\"a-locale-longer-than-16\"}", "invalid_message")]
    [InlineData("not json", "invalid_request_content")]
    public async Task AMalformedMessageIsRefusedAndNotDelivered(string body, string reason)
    {
        var token = await RawSessionTokenAsync("routes-bad-message");
        using var http = new HttpClient();
        using var request = new HttpRequestMessage(HttpMethod.Post, BaseUrl + "/channels/global/messages") { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        request.Headers.TryAddWithoutValidation(ChatWire.SessionTokenHeader, token);
        using var response = await http.SendAsync(request);
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Contains("\"" + reason + "\"", await response.Content.ReadAsStringAsync(), StringComparison.Ordinal);
    }

    /// <summary>
    /// Texts that are not valid Unicode in a message and a report: bytes that are not UTF-8, an unpaired surrogate escape
    /// in a text and in a name, and (a message's own) inside its "data".
    /// </summary>
    public static TheoryData<string, int, string> BadTextCases()
    {
        var data = new TheoryData<string, int, string>();
        for (int bad = 0; bad < 3; bad++)
        {
            data.Add("/channels/global/messages", bad, "invalid_request_content");
            data.Add("/reports", bad, "invalid_report");
        }
        data.Add("/channels/global/messages", 3, "invalid_message");
        return data;
    }

    private static byte[] BadBody(string path, int bad)
    {
        bool report = path == "/reports";
        string head = report
            ? "{\"channel_id\":\"global\",\"message_id\":\"1\",\"language\":\"en\",\"user_id\":\"u\",\"offense\":\"spam\",\"time\":1,\"message\":\""
            : "{\"nick\":\"A\",\"body\":\"";
        return bad switch
        {
            0 => [.. Encoding.UTF8.GetBytes(head + "a"), 0xC3, 0x28, .. "\"}"u8],
            1 => Encoding.UTF8.GetBytes(head + "\\ud800\"}"),
            2 => Encoding.UTF8.GetBytes(head + "m\",\"\\udfff" + (report ? "description" : "locale") + "\":\"x\"}"),
            _ => Encoding.UTF8.GetBytes(head + "m\",\"data\":\"{\\\"k\\\":\\\"\\\\ud800\\\"}\"}"),
        };
    }

    [Theory]
    [MemberData(nameof(BadTextCases))]
    public async Task BadTextInAMessageOrReportIsRefusedWithTheRoutesReason(string path, int bad, string reason)
    {
        var token = await RawSessionTokenAsync("routes-bad-text");
        using var http = new HttpClient();
        using var request = new HttpRequestMessage(HttpMethod.Post, BaseUrl + path) { Content = new ByteArrayContent(BadBody(path, bad)) };
        request.Content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/json");
        request.Headers.TryAddWithoutValidation(ChatWire.SessionTokenHeader, token);
        using var response = await http.SendAsync(request);
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Contains("\"" + reason + "\"", await response.Content.ReadAsStringAsync(), StringComparison.Ordinal);
    }

    private string BaseUrl => fixture.Server.BaseUrl + "v1";

    private async Task<HttpStatusCode> PostAsync(string path, string body, string token)
    {
        using var http = new HttpClient();
        using var request = new HttpRequestMessage(HttpMethod.Post, BaseUrl + path) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        if (token.Length > 0) request.Headers.TryAddWithoutValidation(ChatWire.SessionTokenHeader, token);
        using var response = await http.SendAsync(request);
        return response.StatusCode;
    }

    private async Task<string> RawSessionTokenAsync(string userId)
    {
        var idTokens = await SignInAsync(fixture, userId);
        var options = await OptionsAsync(fixture.Server, idTokens);
        var dispatcher = new VocoraActionDispatcher();
        var provider = new VocoraIdSecretSessionProvider(ChatSettings.DevelopmentAppId, ChatSettings.DevelopmentAppSecret,
            ChatKitHarness.RestClient(dispatcher), idTokens, dispatcher, options.ApiBaseUrl);
        VocoraSession? session = null;
        provider.FetchToken(userId, "en", (s, e) => { Assert.Null(e); session = s; });
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (session is null && watch.Elapsed < TimeSpan.FromSeconds(60))
        {
            dispatcher.Process();
            await Task.Delay(2);
        }
        return session!.Value.Token;
    }
}
