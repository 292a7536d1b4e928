using TenvoraZuvo.Tests.Shared;
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Microsoft.Extensions.Time.Testing;
using TenvoraZuvo.LocalBackend;
using TenvoraZuvo.LocalBackend.Analytics;
using TenvoraZuvo.LocalBackend.Documents;
using TenvoraZuvo.LocalBackend.Kernel;
using TenvoraZuvo.LocalBackend.LogCollector;
using TenvoraZuvo.LocalBackend.Storage;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.Tests.Backend;

/// <summary>
/// The stores a client can grow, on a back end of its own with small quotas: the log collector's and the analytics
/// files rotate and stay private, the collector's file comes from the route alone, push tokens are replaced, leftover
/// uploads go at start, and the nick index follows every profile write.
/// </summary>
public sealed class GrowingStoreTests : IAsyncLifetime
{
    private const int Quota = 1 << 20;
    private readonly string _root = Path.Combine(Path.GetTempPath(), "tz-stores-" + Guid.NewGuid().ToString("N"));
    private readonly FakeTimeProvider _clock = new(new DateTimeOffset(2026, 3, 1, 12, 0, 0, TimeSpan.Zero));
    private LocalBackendServer _server = null!;

    private string Data => Path.Combine(_root, "server");

    private LocalBackendOptions Options => new() { DataDirectory = Data, Port = 0, Clock = _clock };

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(Data);
        File.WriteAllText(Path.Combine(Data, BackendSettings.FileName),
            "{\"logFileQuotaBytes\": " + Quota + ", \"analyticsFileQuotaBytes\": " + Quota + "}");
        _server = await LocalBackendServer.StartAsync(Options);
    }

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

    private static readonly UnixFileMode _private = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    private HttpClient Http(string? userId = null)
    {
        var http = new HttpClient { BaseAddress = _server.BaseUrl };
        if (userId is not null)
            http.DefaultRequestHeaders.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer",
                _server.Tokens.SignInWithCustomToken(_server.Tokens.CreateCustomToken(userId))!.IdToken);
        return http;
    }

    private async Task<HttpStatusCode> PostLogAsync(string tag, params (string Key, string Value)[] fields)
    {
        using var http = Http();
        using var response = await http.PostAsync("inputs/" + LogCollectorSettings.DevelopmentCustomerToken + "/tag/" + tag,
            new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.Key, f.Value))));
        return response.StatusCode;
    }

    [Fact]
    public async Task TheLogCollectorPicksItsFileByTagAndDayNeverByTheMessageAndDropsClashingKeys()
    {
        Assert.Equal(HttpStatusCode.OK, await PostLogAsync("game", ("Message", "{victim-user} forged"), ("tag", "other"), ("receivedSeconds", "1")));
        _clock.Advance(TimeSpan.FromDays(1));
        Assert.Equal(HttpStatusCode.OK, await PostLogAsync("game", ("Message", "next day")));

        var first = LogCollectorRoutes.PathOf(_server.Runtime, "game", new DateOnly(2026, 3, 1));
        var second = LogCollectorRoutes.PathOf(_server.Runtime, "game", new DateOnly(2026, 3, 2));
        var entry = JsonDocument.Parse(Assert.Single(File.ReadAllLines(first))).RootElement;
        Assert.Equal("game", entry.GetProperty("tag").GetString());
        Assert.Equal(_clock.GetUtcNow().AddDays(-1).ToUnixTimeSeconds(), entry.GetProperty("receivedSeconds").GetInt64());
        Assert.Equal("{victim-user} forged", entry.GetProperty("Message").GetString());
        Assert.Equal(3, entry.EnumerateObject().Count());
        Assert.Single(File.ReadAllLines(second));
        Assert.Equal(["game-2026-03-01.jsonl", "game-2026-03-02.jsonl"],
            Directory.GetFiles(Path.Combine(Data, "logs")).Select(Path.GetFileName).Order());
        if (!OperatingSystem.IsWindows()) Assert.Equal(_private, File.GetUnixFileMode(first));
    }

    [Fact]
    public async Task TheLogCollectorsFileRotatesAtItsQuota()
    {
        var text = new string('x', 40 * 1024);
        for (int i = 0; i < 60; i++) Assert.Equal(HttpStatusCode.OK, await PostLogAsync("busy", ("Message", text)));

        var file = LogCollectorRoutes.PathOf(_server.Runtime, "busy", new DateOnly(2026, 3, 1));
        Assert.InRange(new FileInfo(file).Length, 1, Quota);
        Assert.InRange(new FileInfo(file + ".1").Length, Quota / 2, Quota);
        Assert.Equal(2, Directory.GetFiles(Path.Combine(Data, "logs"), "busy-*").Length);
    }

    [Fact]
    public async Task AnalyticsEventsRotateAtTheirQuotaInPrivateFiles()
    {
        using var http = Http("stores-analytics");
        var properties = Enumerable.Range(0, 20).ToDictionary(i => "p" + i, _ => new string('v', 100));
        var events = Enumerable.Range(0, 50).Select(_ => new AnalyticsEventRecord("screen_view", null, null, properties, 0)).ToList();
        for (int i = 0; i < 40; i++)
        {
            using var response = await http.PostAsJsonAsync(WireRoutes.AnalyticsEvents.TrimStart('/'), new AnalyticsBatch(events), AuthWire.JsonOptions);
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        }

        var file = AnalyticsRoutes.PathOf(_server.Runtime);
        Assert.InRange(new FileInfo(file).Length, 1, Quota);
        Assert.InRange(new FileInfo(file + ".1").Length, 1, Quota);
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(_private, File.GetUnixFileMode(file));
            Assert.Equal(_private, File.GetUnixFileMode(file + ".1"));
        }
    }

    private long PushTokensOf(string userId) => _server.Runtime.Database.Read(connection =>
    {
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT COUNT(*) FROM push_tokens WHERE uid = $uid;";
        command.Parameters.AddWithValue("$uid", userId);
        return (long)command.ExecuteScalar()!;
    });

    [Fact]
    public async Task APushRegistrationReplacesTheUsersOldestTokensAndKeepsAHeldOne()
    {
        using var http = Http("stores-push");
        async Task<string> RegisterAsync(string? held)
        {
            using var response = await http.PostAsJsonAsync(WireRoutes.PushRegister.TrimStart('/'), new PushTokenRecord(held), AuthWire.JsonOptions);
            return (await response.Content.ReadFromJsonAsync<PushTokenRecord>(AuthWire.JsonOptions))!.Token!;
        }

        var first = await RegisterAsync(null);
        Assert.Equal(first, await RegisterAsync(first));
        for (int i = 0; i < 10; i++) await RegisterAsync(null);

        Assert.Equal(4, PushTokensOf("stores-push"));
        Assert.NotEqual(first, await RegisterAsync(first));
    }

    [Fact]
    public async Task ARestartRemovesLeftoverUploadsAndKeepsStoredFiles()
    {
        var folder = Path.Combine(Data, "storage", "users", "stores-upload");
        Directory.CreateDirectory(folder);
        var leftover = Path.Combine(folder, "." + Guid.NewGuid().ToString("N") + ".upload");
        var stored = Path.Combine(folder, "avatar.jpg");
        var lookalike = Path.Combine(folder, ".notaguid.upload");
        foreach (var file in new[] { leftover, stored, lookalike }) File.WriteAllText(file, "x");

        _server = await BackendRestart.OnAFreePortAsync(_server, Options);

        Assert.False(File.Exists(leftover));
        Assert.True(File.Exists(stored));
        Assert.True(File.Exists(lookalike));
    }

    [Fact]
    public void TheNickIndexFollowsEveryProfileWriteInItsTransaction()
    {
        var documents = _server.Documents;
        var database = _server.Runtime.Database;
        documents.Set("userProfiles/nick-a", new Dictionary<string, object?> { ["displayNick"] = "Élan" });
        documents.Set("userProfiles/nick-b", new Dictionary<string, object?> { ["displayNick"] = "elaborate" });
        documents.Set("userProfiles/nick-c", new Dictionary<string, object?> { ["displayNick"] = "nick-c" });
        documents.Set("quizes/nick-d", new Dictionary<string, object?> { ["displayNick"] = "Elsewhere" });

        // Accents and letter case are left out of the comparison: "Élan" and "elaborate" both start with "ela".
        Assert.Equal(["nick-b", "nick-a"], UserNickIndex.Search(database, "ELA", 20).Select(r => r.UserId));
        Assert.Equal(["nick-b", "nick-a"], UserNickIndex.Search(database, "éL", 20).Select(r => r.UserId));
        Assert.Equal(["nick-a"], UserNickIndex.Search(database, "elan", 20).Select(r => r.UserId));
        Assert.Empty(UserNickIndex.Search(database, "nick", 20));

        documents.Merge("userProfiles/nick-b", new Dictionary<string, object?> { ["displayNick"] = "Zed" });
        Assert.Equal(["nick-a"], UserNickIndex.Search(database, "ela", 20).Select(r => r.UserId));
        Assert.Throws<InvalidOperationException>(() => documents.RunTransaction<bool>(t =>
        {
            t.Set("userProfiles/nick-a", new Dictionary<string, object?> { ["displayNick"] = "Rolled" });
            throw new InvalidOperationException("rolled back");
        }));
        Assert.Empty(UserNickIndex.Search(database, "rol", 20));
        documents.Delete("userProfiles/nick-a");
        Assert.Empty(UserNickIndex.Search(database, "é", 20));
        Assert.Equal([("nick-b", "Zed", "")], UserNickIndex.Search(database, "zed", 20));
    }
}
