/*
 * Each test here runs against a back end of its own: InitializeAsync writes a settings file with
 * small quotas, then starts the server on it, and DisposeAsync stops the server before it deletes
 * the folder. Tests post over HTTP through Http and PostLogAsync, or call the runtime and
 * documents directly, and then read the files and tables the server left behind. The server takes
 * its time from the fake clock, so moving that clock changes which day's file a post lands in.
 * Settings have to be on disk before the start, and clients can be made only after it, since they
 * need the server's address and tokens.
 */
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
using TenvoraZuvo.Tests.Shared;

namespace TenvoraZuvo.Tests.Backend;

/// <summary>
/// The stores a client can grow, on a back end of its own with small quotas: the log collector's and the analytics
/// files keep what they took under their caps and stay private, the collector's file comes from the route alone, push tokens are replaced, leftover
/// uploads go at start, and the nick index follows every profile write.
/// </summary>
public sealed class GrowingStoreTests : IAsyncLifetime, IDisposable
{
    /// <summary>
    /// The cap on one day's file, 1,048,576 bytes, for the log collector and analytics alike. At 60
    /// KB a log post, about 17 fit.
    /// </summary>
    private const int Quota = 1 << 20;
    /// <summary>
    /// Twice the file quota, so one full file leaves about half the folder's room, and other tags
    /// can then reach the total without filling a file of their own.
    /// </summary>
    private const int LogTotal = 2 << 20;
    private const int LogTags = 24;
    /// <summary>
    /// Room for two full days, so it is the third day that forces a file out.
    /// </summary>
    private const int AnalyticsTotal = 2 << 20;
    private readonly LogLineRecorder _log = new();
    private readonly string _root = Path.Combine(Path.GetTempPath(), "tz-stores-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Noon UTC, so a step of 61 seconds stays within the day and a step of a whole day lands on
    /// the next one.
    /// </summary>
    private readonly FakeTimeProvider _clock = new(new DateTimeOffset(2026, 3, 1, 12, 0, 0, TimeSpan.Zero));
    /// <summary>
    /// Set by InitializeAsync before a test body runs. The restart test assigns a new server here,
    /// so DisposeAsync stops whichever one is current.
    /// </summary>
    private LocalBackendServer _server = null!;

    private string Data => Path.Combine(_root, "server");

    /// <summary>
    /// A new object at each read, but over the same folder, clock and recorder, so a server
    /// restarted with it finds the earlier data. Port 0 lets the system pick a free port.
    /// </summary>
    private LocalBackendOptions Options => new() { DataDirectory = Data, Port = 0, Clock = _clock, LogProvider = _log };

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(Data);
        File.WriteAllText(Path.Combine(Data, BackendSettings.FileName),
            "{\"logFileQuotaBytes\": " + Quota + ", \"analyticsFileQuotaBytes\": " + Quota + ", \"logCollectorTotalBytes\": " + LogTotal
            + ", \"logCollectorMaxTags\": " + LogTags + ", \"analyticsTotalBytes\": " + AnalyticsTotal + "}");
        _server = await LocalBackendServer.StartAsync(Options);
    }

    /// <summary>
    /// xUnit calls this after DisposeAsync, so the recorder outlives the server that logs to it.
    /// </summary>
    public void Dispose() => _log.Dispose();

    /// <summary>
    /// The server goes first because it holds files open in the folder. An IOException from the
    /// delete is swallowed, so a leftover temporary folder does not fail a test; other exceptions
    /// still surface.
    /// </summary>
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

    /// <summary>
    /// Mode 0600. The tests compare for equality, so a single group or other bit fails them. The
    /// checks are skipped on Windows, which has no such modes.
    /// </summary>
    private static readonly UnixFileMode _private = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>
    /// With a user id, the client carries an ID token obtained from the server's token service
    /// directly, by making a custom token and exchanging it. The token is made at the call, so a
    /// client created after the clock moved is signed in at the new time. Without an id, no
    /// Authorization header is sent. The caller disposes the client.
    /// </summary>
    private HttpClient Http(string? userId = null)
    {
        var http = new HttpClient { BaseAddress = _server.BaseUrl };
        if (userId is not null)
            http.DefaultRequestHeaders.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer",
                _server.Tokens.SignInWithCustomToken(_server.Tokens.CreateCustomToken(userId))!.IdToken);
        return http;
    }

    /// <summary>
    /// The tag travels in the path and the fields in the form body, so a test can send a field
    /// called "tag" that disagrees with the route. Fields are pairs, not a dictionary, and go out
    /// in the order given.
    /// </summary>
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
        // The clock is already a day ahead, so a day is taken off to get the time of the first
        // post. GetInt64 also fails if the posted text "1" had been stored instead of the server's
        // number.
        Assert.Equal(_clock.GetUtcNow().AddDays(-1).ToUnixTimeSeconds(), entry.GetProperty("receivedSeconds").GetInt64());
        Assert.Equal("{victim-user} forged", entry.GetProperty("Message").GetString());
        // Only tag, receivedSeconds and Message. GetProperty returns the last of two equal names,
        // so the count is what shows that the clashing fields were dropped and not written twice.
        Assert.Equal(3, entry.EnumerateObject().Count());
        Assert.Single(File.ReadAllLines(second));
        // The whole folder is listed, so a file named after the "other" field or the user in the
        // message would fail here. GetFiles promises no order, hence the sort.
        Assert.Equal(["game-2026-03-01.jsonl", "game-2026-03-02.jsonl"],
            Directory.GetFiles(Path.Combine(Data, "logs")).Select(Path.GetFileName).Order());
        if (!OperatingSystem.IsWindows()) Assert.Equal(_private, File.GetUnixFileMode(first));
    }

    // 60 KB posts, to one tag past its file's quota and then to fresh tags past the folder's total, and small posts to
    // fresh tags past the cap on tags: each is taken while it fits and refused with 429 (never 413) after, and nothing
    // taken before is lost. After the day turns on the server's clock, the earlier day gives way to a new line.
    [Fact]
    public async Task CollectedLinesStayWhilePostsPastTheCapsAreRefusedAndANewDayStoresAgain()
    {
        foreach (var message in (string[])["first", "second", "third"]) Assert.Equal(HttpStatusCode.OK, await PostLogAsync("game", ("Message", message)));
        var text = new string('x', 60 * 1024);
        var statuses = new List<HttpStatusCode>();
        // 24 posts of 61,440 bytes come to 1,474,560, well past the 1,048,576 of one file.
        for (int i = 0; i < 24; i++) statuses.Add(await PostLogAsync("flood", ("Message", text)));
        // Each tag gets one post, far below its file's quota, so a refusal here comes from the
        // folder's total.
        for (int i = 0; i < 24; i++) statuses.Add(await PostLogAsync("wide" + i, ("Message", text)));
        // 72 fresh tags against a cap of 24, with messages small enough that the number of tags is
        // the limit the last ones meet.
        for (int i = 0; i < 3 * LogTags; i++) statuses.Add(await PostLogAsync("tag" + i, ("Message", "small")));

        Assert.All(statuses, status => Assert.Contains(status, (HttpStatusCode[])[HttpStatusCode.OK, HttpStatusCode.TooManyRequests]));
        // The flood's own file takes what its quota allows, then is refused.
        AssertTakenUntilRefused(statuses.Take(24));
        // The file ends less than one message short of its quota, which shows that posts were
        // refused for lack of room and not earlier.
        Assert.InRange(new FileInfo(LogCollectorRoutes.PathOf(_server.Runtime, "flood", new DateOnly(2026, 3, 1))).Length, Quota - text.Length, Quota);
        Assert.Equal(HttpStatusCode.TooManyRequests, statuses.Last());
        var logs = Path.Combine(Data, "logs");
        Assert.InRange(Directory.GetFiles(logs).Sum(file => new FileInfo(file).Length), LogTotal - 2 * 60 * 1024, LogTotal);
        // At least "game", "flood" and one more. All posts fall on one day, so each tag has at
        // most one file and the cap on tags bounds the files too.
        Assert.InRange(Directory.GetFiles(logs).Length, 3, LogTags);
        var day1 = LogCollectorRoutes.PathOf(_server.Runtime, "game", new DateOnly(2026, 3, 1));
        Assert.Equal(["first", "second", "third"], File.ReadAllLines(day1).Select(line => JsonDocument.Parse(line).RootElement.GetProperty("Message").GetString()));
        Assert.Empty(Directory.GetFiles(logs, "*.1"));
        // The refusals are told at the first, and then at most once a minute with their count.
        Assert.Equal(["Refused 1 log collector posts"], RefusalLines());
        // Past the minute between two reports, but still the same day, so the flood's file is
        // still full and the next post is refused.
        _clock.Advance(TimeSpan.FromSeconds(61));
        Assert.Equal(HttpStatusCode.TooManyRequests, await PostLogAsync("flood", ("Message", text)));
        // The first report covered one refusal. With 10 refusals in the loops, 9 are still untold,
        // and the post just made is the tenth, so the second report's count equals the refusals in
        // statuses.
        Assert.Equal(["Refused 1 log collector posts", "Refused " + statuses.Count(status => status == HttpStatusCode.TooManyRequests) + " log collector posts"], RefusalLines());

        _clock.Advance(TimeSpan.FromDays(1));
        Assert.Equal(HttpStatusCode.OK, await PostLogAsync("game", ("Message", "next day")));
        Assert.Single(File.ReadAllLines(LogCollectorRoutes.PathOf(_server.Runtime, "game", new DateOnly(2026, 3, 2))));
        Assert.InRange(Directory.GetFiles(logs).Sum(file => new FileInfo(file).Length), 1, LogTotal);
    }

    /// <summary>
    /// Takes the text after the last "|" of each recorded line and cuts it before " past", so
    /// "Refused 1 log collector posts past the caps of logs/" gives "Refused 1 log collector
    /// posts". A reworded log message would leave this list empty.
    /// </summary>
    private List<string> RefusalLines() =>
        _log.Lines.Select(line => line.Split('|')[^1]).Where(line => line.StartsWith("Refused ", StringComparison.Ordinal) && line.Contains(" log collector posts past the caps of logs/", StringComparison.Ordinal))
            .Select(line => line[..line.IndexOf(" past", StringComparison.Ordinal)]).ToList();

    /// <summary>
    /// Counts the leading 200s, then requires 429 for all the rest: 200 200 429 passes, 200 429 200
    /// fails. A run with no refusal passes too, so a caller that needs one has to check for it
    /// separately.
    /// </summary>
    private static void AssertTakenUntilRefused(IEnumerable<HttpStatusCode> statuses)
    {
        var all = statuses.ToList();
        int taken = all.TakeWhile(status => status == HttpStatusCode.OK).Count();
        Assert.True(taken > 0, "nothing was taken: " + string.Join(" ", all.Select(status => (int)status)));
        Assert.True(all.Skip(taken).All(status => status == HttpStatusCode.TooManyRequests), string.Join(" ", all.Select(status => (int)status)));
    }

    // Batches of about 105 KB: one day's file takes what its quota allows and refuses the rest with 429, its first
    // events kept; the next day stores again beside it, and the day after, only the oldest day goes to make room.
    [Fact]
    public async Task AnalyticsEventsStayWhileBatchesPastTheCapsAreRefusedAndTheOldestDayGivesWay()
    {
        var properties = Enumerable.Range(0, 20).ToDictionary(i => "p" + i, _ => new string('v', 100));
        var events = Enumerable.Range(0, 50).Select(_ => new AnalyticsEventRecord("screen_view", null, null, properties, 0)).ToList();
        async Task<HttpStatusCode> PostAsync(string name)
        {
            // Signed in afresh at each post: the days pass on the server's clock.
            using var http = Http("stores-analytics");
            // The named event leads the batch, so it becomes the first line of the day's file if
            // the day's first batch is taken. FirstNameIn relies on this to tell whether the start
            // of a file survived.
            var batch = new AnalyticsBatch([new AnalyticsEventRecord(name, null, null, null, 0), .. events]);
            using var response = await http.PostAsJsonAsync(WireRoutes.AnalyticsEvents.TrimStart('/'), batch, AuthWire.JsonOptions);
            return response.StatusCode;
        }
        async Task<List<HttpStatusCode>> FillDayAsync(string name)
        {
            var statuses = new List<HttpStatusCode>();
            // 14 batches of about 105 KB make some 1.4 MB, past the quota of one file. Only the
            // first carries the day's name.
            for (int i = 0; i < 14; i++) statuses.Add(await PostAsync(i == 0 ? name : "screen_view"));
            return statuses;
        }
        string FileOf(int day) => AnalyticsRoutes.PathOf(_server.Runtime, new DateOnly(2026, 3, day));
        string FirstNameIn(int day) => JsonDocument.Parse(File.ReadLines(FileOf(day)).First()).RootElement.GetProperty("name").GetString()!;
        var folder = Path.Combine(Data, "analytics");

        foreach (int day in (int[])[1, 2, 3])
        {
            var statuses = await FillDayAsync("first_of_day" + day);
            AssertTakenUntilRefused(statuses);
            Assert.Equal(HttpStatusCode.TooManyRequests, statuses[^1]);
            Assert.Equal("first_of_day" + day, FirstNameIn(day));
            Assert.InRange(Directory.GetFiles(folder).Sum(file => new FileInfo(file).Length), 1, AnalyticsTotal);
            // Moved after the checks, so each round posts and looks at files within the same day.
            _clock.Advance(TimeSpan.FromDays(1));
        }

        // Two days fill the total: the third removed the first, and kept the second.
        Assert.False(File.Exists(FileOf(1)));
        Assert.Equal("first_of_day2", FirstNameIn(2));
        if (!OperatingSystem.IsWindows()) Assert.Equal(_private, File.GetUnixFileMode(FileOf(3)));
    }

    /// <summary>
    /// Reads the table directly, because the route's answer holds just one token. SQLite returns
    /// COUNT(*) as a 64-bit integer, so the unboxing cast has to be to long.
    /// </summary>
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
        // A token the server still holds comes back unchanged.
        Assert.Equal(first, await RegisterAsync(first));
        for (int i = 0; i < 10; i++) await RegisterAsync(null);

        // Eleven tokens were handed out, one first and ten in the loop, and four are kept.
        Assert.Equal(4, PushTokensOf("stores-push"));
        // The first token was among those replaced, so presenting it now yields a different one.
        Assert.NotEqual(first, await RegisterAsync(first));
    }

    [Fact]
    public async Task ARestartRemovesLeftoverUploadsAndKeepsStoredFiles()
    {
        var folder = Path.Combine(Data, "storage", "users", "stores-upload");
        Directory.CreateDirectory(folder);
        var leftover = Path.Combine(folder, "." + Guid.NewGuid().ToString("N") + ".upload");
        var stored = Path.Combine(folder, "avatar.jpg");
        // Has the dot and the ending of an upload but no GUID between them, so it must survive:
        // the clean-up goes by the full shape of the name.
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
        // A nick equal to the user's own id. The search for "nick" below finds nothing, so such a
        // profile is not listed, and ids are not searched.
        documents.Set("userProfiles/nick-c", new Dictionary<string, object?> { ["displayNick"] = "nick-c" });
        // A document outside userProfiles. If it were indexed, the search for "éL" below would
        // return nick-d as well.
        documents.Set("quizes/nick-d", new Dictionary<string, object?> { ["displayNick"] = "Elsewhere" });

        // Accents and letter case are left out of the comparison: "Élan" and "elaborate" both start with "ela".
        Assert.Equal(["nick-b", "nick-a"], UserNickIndex.Search(database, "ELA", 20).Select(r => r.UserId));
        Assert.Equal(["nick-b", "nick-a"], UserNickIndex.Search(database, "éL", 20).Select(r => r.UserId));
        Assert.Equal(["nick-a"], UserNickIndex.Search(database, "elan", 20).Select(r => r.UserId));
        Assert.Empty(UserNickIndex.Search(database, "nick", 20));

        documents.Merge("userProfiles/nick-b", new Dictionary<string, object?> { ["displayNick"] = "Zed" });
        Assert.Equal(["nick-a"], UserNickIndex.Search(database, "ela", 20).Select(r => r.UserId));
        // The write inside the transaction is undone by the exception, and the empty search for
        // "rol" shows that its index entry went with it.
        Assert.Throws<InvalidOperationException>(() => documents.RunTransaction<bool>(t =>
        {
            t.Set("userProfiles/nick-a", new Dictionary<string, object?> { ["displayNick"] = "Rolled" });
            throw new InvalidOperationException("rolled back");
        }));
        Assert.Empty(UserNickIndex.Search(database, "rol", 20));
        documents.Delete("userProfiles/nick-a");
        // Nothing starts with "e" any more: nick-a is deleted and nick-b was renamed to "Zed".
        Assert.Empty(UserNickIndex.Search(database, "é", 20));
        Assert.Equal([("nick-b", "Zed", "")], UserNickIndex.Search(database, "zed", 20));
    }
}
