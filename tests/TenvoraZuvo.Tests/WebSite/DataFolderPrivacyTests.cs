/*
 * Starts a real back end on a data folder of its own and checks who may read what it keeps there,
 * how the identity key changes between starts, and where adding identities stops. InitializeAsync
 * prepares the folder before the server starts, because the settings and the loose permissions
 * must be there for the start to act on. The tests then talk to it over HTTP through Http and read
 * the same folder directly from disk. Two of them restart the server through the same _server
 * object and go on using it. DisposeAsync stops the server and removes the folder.
 */
using TenvoraZuvo.Tests.Shared;
using System.Net.Http.Json;
using System.Text;
using TenvoraZuvo.LocalBackend;
using TenvoraZuvo.LocalBackend.Identity;
using TenvoraZuvo.LocalBackend.Kernel;
using TenvoraZuvo.Wire;
using static TenvoraZuvo.Tests.WebSite.WebSiteFixture;

namespace TenvoraZuvo.Tests.WebSite;

/// <summary>A standalone back end's own data folder: private files and folders, the identity key file, the identity cap.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class DataFolderPrivacyTests : IAsyncLifetime
{
    /// <summary>
    /// Mode 700. A folder needs the execute bit for its owner to reach what is inside, so folders
    /// are held to this and files to 600.
    /// </summary>
    private const UnixFileMode Private = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    /// <summary>
    /// xUnit makes a new instance for each test, so each one gets a folder, a server and an
    /// identity key of its own.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "tz-privacy-" + Guid.NewGuid().ToString("N"));
    private LocalBackendServer _server = null!;
    private HttpClient Http { get; set; } = null!;

    /// <summary>
    /// One level below _root, so a test can put a file outside the data folder and still have it
    /// removed with the rest.
    /// </summary>
    private string Data => Path.Combine(_root, "server");

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(Data);
        // The cap of 5 is the number the cap test counts up to.
        File.WriteAllText(Path.Combine(Data, BackendSettings.FileName), "{\"passwordHashIterations\": 1000, \"maxIdentitiesPerProvider\": 5}");
        if (!OperatingSystem.IsWindows())
        {
            // What an older copy or a hand-made folder leaves: a storage folder and a media card others may read.
            Directory.CreateDirectory(Path.Combine(Data, "storage"), Private | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
            Directory.CreateDirectory(Path.Combine(Data, "media"));
            File.WriteAllText(Path.Combine(Data, "media", "how-to-play.testcard"), "{\"width\": 320, \"height\": 180, \"fps\": 30, \"seconds\": 60}\n");
            File.SetUnixFileMode(Path.Combine(Data, "media", "how-to-play.testcard"),
                UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        }
        // Port 0 lets the system pick a free port, so the address is known only from BaseUrl once
        // the server has started.
        _server = await LocalBackendServer.StartAsync(new LocalBackendOptions
        {
            DataDirectory = Data, Port = 0, EnableDevRoutes = true, WriteDevKeyFile = true, WriteIdentityKeyFile = true, ShowsEnabled = false, S2SAuthSecret = Secret,
        });
        Http = new HttpClient(new HttpClientHandler { UseCookies = false }) { BaseAddress = _server.BaseUrl };
    }

    public async Task DisposeAsync()
    {
        // The server must stop before its folder is deleted, as it may still hold or write files
        // there. A folder that cannot be removed does not fail the test.
        Http.Dispose();
        await _server.StopAsync();
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// A null json sends no body and a null key sends no key header. The leading slash is trimmed
    /// so that the path is resolved below BaseAddress.
    /// </summary>
    private async Task<HttpResponseMessage> IdentityAsync(HttpMethod method, string path, string? json, string? key)
    {
        using var request = new HttpRequestMessage(method, path.TrimStart('/'));
        if (json is not null) request.Content = new StringContent(json, Encoding.UTF8, "application/json");
        if (key is not null) request.Headers.Add(IdentityPaths.KeyHeader, key);
        return await Http.SendAsync(request);
    }

    [Fact]
    public async Task AfterASignUpEveryFileIsTheUsersOnlyAndTheIdentityKeyFileHoldsThisStartsKey()
    {
        // Unix file modes cannot be read on Windows, so there the test ends without checking
        // anything.
        if (OperatingSystem.IsWindows()) return;
        string phone = NewPhone();
        var register = await Http.PostAsync(WebSitePaths.Register.TrimStart('/'), new StringContent(Json(("email", NewEmail()), ("first_name", "A"),
            ("last_name", "B"), ("password", "secret1"), ("phone", Plus92(phone)), ("platform", "zuvo")), Encoding.UTF8, "application/json"));
        Assert.Equal(200, (int)register.StatusCode);
        // Shows that the sign-up itself wrote a file, so the modes below cover files made while
        // running as well as those made at the start.
        Assert.True(File.Exists(Path.Combine(Data, "outbox.log")));

        string keyFile = Path.Combine(Data, LocalBackendServer.IdentityKeyFileName);
        // The file holds the key alone, with no line end after it.
        Assert.Equal(_server.IdentityKey, File.ReadAllText(keyFile));
        var files = Directory.EnumerateFiles(Data, "*", SearchOption.AllDirectories).ToList();
        // The card was created as 644; finding it in the list proves that the loop below really
        // checks a file that had to be narrowed.
        Assert.Contains(files, f => f.EndsWith("how-to-play.testcard", StringComparison.Ordinal));
        // Passes when no bit outside 600 is set: 644 leaves 044 and fails, while a read-only 400
        // would pass.
        foreach (var file in files)
            Assert.True((File.GetUnixFileMode(file) & ~(UnixFileMode.UserRead | UnixFileMode.UserWrite)) == 0, file + " is " + File.GetUnixFileMode(file));
        // The enumeration lists only what is below Data, so Data itself is appended.
        foreach (var folder in Directory.EnumerateDirectories(Data, "*", SearchOption.AllDirectories).Append(Data))
            Assert.True(File.GetUnixFileMode(folder) == Private, folder + " is " + File.GetUnixFileMode(folder));

        // Each start makes a new key: the old one opens nothing.
        string old = _server.IdentityKey!;
        await BackendRestart.OnItsPortAsync(_server);
        Assert.NotEqual(old, _server.IdentityKey);
        Assert.Equal(_server.IdentityKey, File.ReadAllText(keyFile));
        // A wrong key is answered with 404 rather than a refusal, while the same request with the
        // new key gets 200.
        Assert.Equal(404, (int)(await IdentityAsync(HttpMethod.Get, IdentityPaths.Accounts(IdentityPaths.Google), null, old)).StatusCode);
        Assert.Equal(200, (int)(await IdentityAsync(HttpMethod.Get, IdentityPaths.Accounts(IdentityPaths.Google), null, _server.IdentityKey)).StatusCode);
    }

    // Whoever loosened them (a copy, an unpacked backup, a hand-edited "chat.json" with its app secret), the next start
    // narrows every file the back end keeps to 600 and its folders to 700; a file of the user's own beside them, and
    // what a link in the data folder points at, stay as they are.
    [Fact]
    public async Task AStartNarrowsEveryFileTheBackEndKeepsHoweverLooseItWas()
    {
        if (OperatingSystem.IsWindows()) return;
        // The sign-up makes the back end write its own files, so the restart has real ones to
        // narrow.
        var register = await Http.PostAsync(WebSitePaths.Register.TrimStart('/'), new StringContent(Json(("email", NewEmail()), ("first_name", "A"),
            ("last_name", "B"), ("password", "secret1"), ("phone", Plus92(NewPhone())), ("platform", "zuvo")), Encoding.UTF8, "application/json"));
        Assert.Equal(200, (int)register.StatusCode);
        Assert.True(File.Exists(Path.Combine(Data, "chat.json")), "the chat settings were not written");
        Directory.CreateDirectory(Path.Combine(Data, "logs"));
        File.WriteAllText(Path.Combine(Data, "logs", "app-2026-03-01.jsonl"), "{}\n");
        // The chat's event log and the analytics events, each in a folder of its own with a file in it.
        Directory.CreateDirectory(Path.Combine(Data, "chat"));
        File.WriteAllText(Path.Combine(Data, "chat", "events.jsonl"), "{}\n");
        Directory.CreateDirectory(Path.Combine(Data, "analytics"));
        File.WriteAllText(Path.Combine(Data, "analytics", "events.jsonl"), "{}\n");
        // Two files that must keep their modes: one inside the data folder that the back end does
        // not own, one outside it that is reached only through a link.
        string mine = Path.Combine(Data, "notes-of-mine.txt"), outside = Path.Combine(_root, "outside.txt");
        File.WriteAllText(mine, "mine");
        File.WriteAllText(outside, "not the back end's");
        // 666 for files and 777 for folders, the loosest plain modes.
        const UnixFileMode open = (UnixFileMode)0b110_110_110, openFolder = (UnixFileMode)0b111_111_111;
        foreach (var file in Directory.EnumerateFiles(Data, "*", SearchOption.AllDirectories).Append(outside)) File.SetUnixFileMode(file, open);
        foreach (var folder in Directory.EnumerateDirectories(Data, "*", SearchOption.AllDirectories).Append(Data)) File.SetUnixFileMode(folder, openFolder);
        // Made after the loops, so the link is not among the files they loosen. It bears a log's
        // name but leads to the user's file.
        File.CreateSymbolicLink(Path.Combine(Data, "outbox.log.1"), outside);

        await BackendRestart.OnItsPortAsync(_server);

        // The user's file and the link are left out here; the modes of that file and of the link's
        // target are checked at the end.
        foreach (var file in Directory.EnumerateFiles(Data, "*", SearchOption.AllDirectories).Where(f => f != mine && new FileInfo(f).LinkTarget is null))
            Assert.True(File.GetUnixFileMode(file) == (UnixFileMode.UserRead | UnixFileMode.UserWrite), file + " is " + File.GetUnixFileMode(file));
        foreach (var folder in Directory.EnumerateDirectories(Data, "*", SearchOption.AllDirectories).Append(Data))
            Assert.True(File.GetUnixFileMode(folder) == Private, folder + " is " + File.GetUnixFileMode(folder));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(Data, "chat.json")));
        // The loops above would pass if these files had vanished; naming each path makes a missing
        // one fail.
        foreach (var folder in new[] { "chat", "analytics" })
        {
            Assert.Equal(Private, File.GetUnixFileMode(Path.Combine(Data, folder)));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(Data, folder, "events.jsonl")));
        }
        Assert.Equal(open, File.GetUnixFileMode(mine));
        // Still 666: narrowing must not reach through the link to its target.
        Assert.Equal(open, File.GetUnixFileMode(outside));
    }

    [Fact]
    public async Task AddingIdentitiesStopsAtTheCapWithASentence()
    {
        string key = _server.IdentityKey!;
        var seeded = await (await IdentityAsync(HttpMethod.Get, IdentityPaths.Accounts(IdentityPaths.Facebook), null, key)).Content
            .ReadFromJsonAsync<List<IdentityAccountRecord>>();
        // Three identities exist from the start, so two more reach the cap of 5 and the next one
        // must be refused.
        Assert.Equal(3, seeded!.Count);
        for (int i = 0; i < 2; i++)
            Assert.Equal(200, (int)(await IdentityAsync(HttpMethod.Post, IdentityPaths.Accounts(IdentityPaths.Facebook),
                "{\"name\":\"Player " + i + "\",\"email\":\"cap" + i + "@example.test\"}", key)).StatusCode);
        var refused = await IdentityAsync(HttpMethod.Post, IdentityPaths.Accounts(IdentityPaths.Facebook), "{\"name\":\"One more\",\"email\":\"cap9@example.test\"}", key);
        Assert.Equal(400, (int)refused.StatusCode);
        // The first check ties the reply to the shared sentence, the second pins its wording, so a
        // change in either shows up.
        Assert.Equal(IdentityRoutes.Full(5), (await ReadJsonAsync(refused)).GetProperty("message").GetString());
        Assert.Equal("No more test identities can be added here: each provider holds at most 5.", IdentityRoutes.Full(5));
        // The other provider has a cap of its own.
        Assert.Equal(200, (int)(await IdentityAsync(HttpMethod.Post, IdentityPaths.Accounts(IdentityPaths.Google), "{\"name\":\"G\",\"email\":\"g@example.test\"}", key)).StatusCode);
    }
}
