using System.Net.Http.Json;
using TenvoraZuvo.LocalBackend;
using TenvoraZuvo.LocalBackend.Kernel;
using TenvoraZuvo.Platform.Backend;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.Tests.Backend;

/// <summary>One local back end for the back-end tests: in-process, on a free port, in a temporary data folder.</summary>
public sealed class BackendFixture : IAsyncLifetime
{
    private readonly List<BackendApp> _clients = new();
    private readonly string? _settingsJson;
    private readonly TimeProvider _clock = TimeProvider.System;

    public BackendFixture()
    {
    }

    /// <summary>A back end of its own whose settings file starts as <paramref name="settingsJson"/> (for lowered limits).</summary>
    public static BackendFixture WithSettings(string settingsJson) => new(settingsJson);

    private BackendFixture(string settingsJson) => _settingsJson = settingsJson;

    /// <summary>A back end of its own on <paramref name="clock"/> (for deadlines the test steps).</summary>
    public static BackendFixture WithClock(TimeProvider clock) => new(clock);

    private BackendFixture(TimeProvider clock) => _clock = clock;

    public string Root { get; } = Path.Combine(Path.GetTempPath(), "tz-backend-" + Guid.NewGuid().ToString("N"));

    public LocalBackendServer Server { get; private set; } = null!;

    /// <summary>Lines the clients logged, newest last.</summary>
    public ConcurrentLog Log { get; } = new();

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(Root);
        if (_settingsJson is not null)
        {
            Directory.CreateDirectory(Path.Combine(Root, "server"));
            await File.WriteAllTextAsync(Path.Combine(Root, "server", LocalBackend.Kernel.BackendSettings.FileName), _settingsJson);
        }
        Server = await LocalBackendServer.StartAsync(new LocalBackendOptions
        {
            DataDirectory = Path.Combine(Root, "server"),
            Port = 0,
            EnableDevRoutes = true,
            // The function tests write the show document themselves; the show tests run their own back end.
            ShowsEnabled = false,
            Clock = _clock,
        });
    }

    public async Task DisposeAsync()
    {
        lock (_clients)
            foreach (var client in _clients) client.Dispose();
        await Server.StopAsync();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>How long a client of <see cref="CreateClient"/> waits for a call unless the test gives its own time-out.</summary>
    public static readonly TimeSpan CallCeiling = TimeSpan.FromSeconds(120);

    /// <summary>A client with its own data folder, not signed in, posting to <paramref name="mainThread"/>.</summary>
    public BackendApp CreateClient(TestMainThread mainThread, string? dataDirectory = null, Uri? baseUrl = null, TimeSpan? callTimeout = null)
    {
        var client = BackendApp.Create(new BackendClientOptions
        {
            BaseUrl = baseUrl ?? Server.BaseUrl,
            DataDirectory = dataDirectory ?? Path.Combine(Root, "client-" + Guid.NewGuid().ToString("N")),
            PostToMainThread = mainThread.Post,
            Log = Log.Add,
            // A ceiling for a busy machine, not the product's deadline: only a call that never ends fails a test.
            // Tests of the time-out give their own.
            CallTimeout = callTimeout ?? CallCeiling,
            ReconnectInitialDelay = TimeSpan.FromMilliseconds(50),
            ReconnectMaxDelay = TimeSpan.FromMilliseconds(400),
        }, makeDefault: false);
        lock (_clients) _clients.Add(client);
        return client;
    }

    /// <summary>A custom token for <paramref name="userId"/> from the development route, as the app gets one.</summary>
    public async Task<string> CustomTokenAsync(string userId)
    {
        using var http = DevClient();
        var response = await http.PostAsJsonAsync(WireRoutes.DevTestUser.TrimStart('/'), new TestUserRequest(userId), AuthWire.JsonOptions);
        response.EnsureSuccessStatusCode();
        var reply = await response.Content.ReadFromJsonAsync<TestUserReply>(AuthWire.JsonOptions);
        return reply!.CustomToken;
    }

    /// <summary>
    /// How the game reaches this back end by its address: each of its health checks is given a very busy machine's
    /// ceiling, so a slow answer is not taken for a back end gone away.
    /// </summary>
    public TenvoraZuvo.App.Core.BackendOptions GameConnection(string? devKeyFile = null) =>
        new() { Url = Server.BaseUrl.ToString(), DevKeyFile = devKeyFile, CheckTimeout = Shared.Poll.Ceiling };

    /// <summary>An HTTP client for the development routes: it carries the server's development key.</summary>
    public HttpClient DevClient()
    {
        var http = new HttpClient { BaseAddress = Server.BaseUrl };
        http.DefaultRequestHeaders.Add(WireRoutes.DevKeyHeader, Server.DevKey);
        return http;
    }

    public async Task<BackendApp> SignedInClientAsync(TestMainThread mainThread, string userId, string? dataDirectory = null)
    {
        var client = CreateClient(mainThread, dataDirectory);
        await client.Auth.SignInWithCustomTokenAsync(await CustomTokenAsync(userId));
        return client;
    }

    public sealed class ConcurrentLog
    {
        private readonly List<(LogLevel Level, string Line)> _lines = new();

        public void Add(LogLevel level, string line)
        {
            lock (_lines) _lines.Add((level, line));
        }

        public bool Contains(LogLevel level, string part)
        {
            lock (_lines) return _lines.Any(l => l.Level == level && l.Line.Contains(part, StringComparison.Ordinal));
        }
    }
}

/// <summary>
/// The shared back end. Most of its classes also drive the app (the locator, the engine's scene), so the collection
/// runs alone, as the process-wide state asks.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class BackendCollection : ICollectionFixture<BackendFixture>
{
    public const string Name = "Local back end";
}
