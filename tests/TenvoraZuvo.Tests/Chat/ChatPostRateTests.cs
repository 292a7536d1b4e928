using System.Net;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.Time.Testing;
using TenvoraZuvo.App.Chat.Client;
using TenvoraZuvo.LocalBackend;
using TenvoraZuvo.LocalBackend.Chat;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.Tests.Chat;

/// <summary>
/// Each account publishes chat lines at a rate a person typing never meets: one account posting in a loop gets its
/// burst and then its rate stored, refused with the chat's "rate_limited" past it, and another account's lines go on
/// being stored beside it. On a back end of its own whose clock the test steps.
/// </summary>
public sealed class ChatPostRateTests : IAsyncLifetime, IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "tz-chatrate-" + Guid.NewGuid().ToString("N"));
    private readonly FakeTimeProvider _clock = new(new DateTimeOffset(2026, 3, 1, 12, 0, 0, TimeSpan.Zero));
    private readonly HttpClient _http = new();
    private LocalBackendServer _server = null!;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(_root);
        _server = await LocalBackendServer.StartAsync(new LocalBackendOptions { DataDirectory = _root, Port = 0, Clock = _clock });
    }

    public void Dispose() => _http.Dispose();

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private async Task<string> SessionAsync(string userId) => (await ChatKitHarness.SessionAsync(_server, userId)).Token;

    private Uri Messages(string query = "") => new(_server.BaseUrl, "v1" + ChatWire.ChannelMessages.Replace("{0}", "global", StringComparison.Ordinal) + query);

    private async Task<(HttpStatusCode Status, string Body)> PublishAsync(string token, string line)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, Messages())
        {
            Content = new StringContent(JsonSerializer.Serialize(new { nick = "x", body = line }), Encoding.UTF8, "application/json"),
        };
        request.Headers.TryAddWithoutValidation(ChatWire.SessionTokenHeader, token);
        using var response = await _http.SendAsync(request);
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    // Every line the room keeps, newest first, paged back to the first.
    private async Task<List<(string From, string Body)>> HistoryAsync(string token)
    {
        var lines = new List<(string, string)>();
        long? before = null;
        while (true)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, Messages("?count=100" + (before is { } b ? "&before_id=" + b : "")));
            request.Headers.TryAddWithoutValidation(ChatWire.SessionTokenHeader, token);
            using var response = await _http.SendAsync(request);
            var page = await response.Content.ReadFromJsonAsync<JsonElement>();
            if (page.GetArrayLength() == 0) return lines;
            foreach (var message in page.EnumerateArray())
            {
                lines.Add((message.GetProperty("from").GetString()!, message.GetProperty("body").GetString()!));
                before = before is null ? message.GetProperty("id").GetInt64() : Math.Min(before.Value, message.GetProperty("id").GetInt64());
            }
        }
    }

    [Fact]
    public async Task AnAccountPostingInALoopGetsItsBurstAndItsRateStoredWhileAnotherKeepsPosting()
    {
        const int seconds = 60, perSecond = 100;
        string loud = await SessionAsync("rate-loud"), quiet = await SessionAsync("rate-quiet");
        var loudStatuses = new List<HttpStatusCode>();
        var quietStatuses = new List<HttpStatusCode>();
        string? refusal = null;
        for (int second = 0; second < seconds; second++)
        {
            // The other account types a line every few seconds, among the loud one's posts.
            if (second % 5 == 0) quietStatuses.Add((await PublishAsync(quiet, "quiet " + second)).Status);
            for (int i = 0; i < perSecond; i++)
            {
                var (status, body) = await PublishAsync(loud, "loud " + second + "." + i);
                loudStatuses.Add(status);
                if (status != HttpStatusCode.OK) refusal ??= body;
                _clock.Advance(TimeSpan.FromMilliseconds(1000 / perSecond));
            }
        }

        Assert.All(quietStatuses, status => Assert.Equal(HttpStatusCode.OK, status));
        Assert.All(loudStatuses, status => Assert.Contains(status, (HttpStatusCode[])[HttpStatusCode.OK, HttpStatusCode.TooManyRequests]));
        Assert.Contains("\"" + ChatWire.Reasons.RateLimited + "\"", refusal, StringComparison.Ordinal);
        var history = await HistoryAsync(quiet);
        int loudStored = history.Count(line => line.From == "rate-loud");
        Assert.InRange(loudStored, 2 * seconds, 10 + 2 * seconds);
        Assert.Equal(loudStored, loudStatuses.Count(status => status == HttpStatusCode.OK));
        Assert.Equal(Enumerable.Range(0, seconds / 5).Select(i => "quiet " + i * 5), history.Where(line => line.From == "rate-quiet").Select(line => line.Body).Reverse());

        // Its burst comes back while it stays quiet.
        _clock.Advance(TimeSpan.FromSeconds(10));
        for (int i = 0; i < ChatPostRate.Burst; i++) Assert.Equal(HttpStatusCode.OK, (await PublishAsync(loud, "again " + i)).Status);
        Assert.Equal(HttpStatusCode.TooManyRequests, (await PublishAsync(loud, "one too many")).Status);
    }
}
