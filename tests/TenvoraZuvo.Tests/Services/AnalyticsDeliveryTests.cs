/*
 * Checks the way of analytics events from the client's queue to the log that the back end writes.
 * One test queues events before sign-in, signs in and polls the log until they arrive; the other
 * posts malformed batches straight to the route and expects a refusal. Both read through
 * RecordedFor with a fresh user id, so records of other tests don't count.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using TenvoraZuvo.LocalBackend.Analytics;
using TenvoraZuvo.Platform.Backend;
using TenvoraZuvo.Tests.Backend;

namespace TenvoraZuvo.Tests.Services;

/// <summary>The analytics client against the back end: events wait for a signed-in user and are recorded as the token's caller.</summary>
[Collection(BackendCollection.Name)]
public sealed class AnalyticsDeliveryTests(BackendFixture fixture)
{
    /// <summary>
    /// Reads one JSON object a line and keeps those whose uid is the given user. A log that doesn't
    /// exist yet counts as empty.
    /// </summary>
    private List<JsonElement> RecordedFor(string userId)
    {
        var path = AnalyticsRoutes.PathOf(fixture.Server.Runtime);
        if (!File.Exists(path)) return [];
        // Sharing for reading and writing lets the back end have the file open for writing while
        // it is read.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        var lines = new List<JsonElement>();
        while (reader.ReadLine() is { } line)
        {
            var element = JsonDocument.Parse(line).RootElement.Clone();
            if (element.GetProperty("uid").GetString() == userId) lines.Add(element);
        }
        return lines;
    }

    [Fact]
    public async Task EventsLoggedBeforeSignInGoWithTheFirstSignInUnderTheTokensUser()
    {
        var userId = "an-" + Guid.NewGuid().ToString("N")[..10];
        var mainThread = new TestMainThread();
        var client = fixture.CreateClient(mainThread);
        var analytics = client.Analytics;

        analytics.SetUserId("someone-else");
        analytics.SetUserProperty("quizId", "show-7");
        analytics.LogEvent("app_launch");
        // This name is refused when it is logged, so two of the three events are pending below.
        analytics.LogEvent("bad name!");
        analytics.LogEvent("question_3", "participant", "42");
        // Nothing but a sign-in sends them: no time has to pass for this to hold.
        Assert.Equal(2, analytics.PendingCount);
        await client.Auth.SignInWithCustomTokenAsync(await fixture.CustomTokenAsync(userId));
        // The events may be recorded after the sign-in returns, so the test polls. On a timeout
        // the loop just ends and the asserts below fail.
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (RecordedFor(userId).Count < 2 && DateTime.UtcNow < deadline) await Task.Delay(20);

        var recorded = RecordedFor(userId);
        Assert.Equal(["app_launch", "question_3"], recorded.Select(e => e.GetProperty("name").GetString()));
        Assert.Equal("42", recorded[1].GetProperty("params").GetProperty("participant").GetString());
        Assert.Equal("show-7", recorded[0].GetProperty("userProperties").GetProperty("quizId").GetString());
        // The id the client claims is kept as its analytics id, never as the caller.
        Assert.Equal("someone-else", recorded[0].GetProperty("userId").GetString());
    }

    /// <summary>
    /// The first body holds one good event, which must not be recorded either. The others have two
    /// parameters in one event, no events, and text that isn't JSON.
    /// </summary>
    [Theory]
    [InlineData("{\"events\":[{\"name\":\"ok_event\"},{\"name\":\"no spaces\"}]}")]
    [InlineData("{\"events\":[{\"name\":\"two\",\"params\":{\"a\":\"1\",\"b\":\"2\"}}]}")]
    [InlineData("{\"events\":[]}")]
    [InlineData("not json")]
    public async Task AMalformedBatchIsRefusedWholeAndNothingIsRecorded(string body)
    {
        var userId = "an-bad-" + Guid.NewGuid().ToString("N")[..10];
        // The token is valid, so the refusal is about the body. A raw request is used because the
        // client would drop a bad name before sending it.
        var idToken = fixture.Server.Tokens.SignInWithCustomToken(fixture.Server.Tokens.CreateCustomToken(userId))!.IdToken;
        using var http = new HttpClient { BaseAddress = fixture.Server.BaseUrl };
        using var request = new HttpRequestMessage(HttpMethod.Post, "analytics/events") { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        request.Headers.Authorization = new("Bearer", idToken);

        using var response = await http.SendAsync(request);

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Empty(RecordedFor(userId));
    }
}
