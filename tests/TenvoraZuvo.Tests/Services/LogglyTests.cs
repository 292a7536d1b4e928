using System.Text;
using System.Text.Json;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.LocalBackend.LogCollector;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Render;
using TenvoraZuvo.Tests.Backend;

namespace TenvoraZuvo.Tests.Services;

/// <summary>The remote log forwarder: the form it posts per pushed line, from which thread, and how failures end.</summary>
[Collection(BackendCollection.Name)]
public sealed class LogglyTests : IDisposable
{
    private const string Token = "0b6e1f0c-5a3d-4c8e-9f21-7d4a6b2c8e90";
    private readonly BackendFixture _fixture;
    private readonly HeadlessHost _host = new();
    private readonly RecordingHttpServer _collector = new();
    private readonly AppSettings _previousSettings = AppSettings.Current;
    private readonly string? _previousUser = Logger.UserId;
    private readonly Loggly _loggly;

    public LogglyTests(BackendFixture fixture)
    {
        _fixture = fixture;
        UseCollector(_collector.BaseUrl, Token);
        ServiceProvider.Initialize();
        ServiceProvider.Register<ActionDispatcherService>();
        _loggly = new GameObject("Startup").AddComponent<Loggly>();
        Logger.UserId = "U1";
    }

    public void Dispose()
    {
        _host.Dispose();
        _collector.Dispose();
        AppSettings.Current = _previousSettings;
        Logger.UserId = _previousUser;
    }

    private static void UseCollector(string baseUrl, string token) => AppSettings.Current = AppSettings.FromValues(new Dictionary<string, string>
    {
        [AppSettings.LogCollectorBaseUrlKey] = baseUrl,
        [AppSettings.LogCollectorTokenKey] = token,
        [AppSettings.LogCollectorTagKey] = "TenvoraZuvo",
    });

    private void StepUntil(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("Timed out waiting for " + what + ". " + string.Join("\n", _host.Log.Messages()));
            _host.Step();
            Thread.Sleep(2);
        }
    }

    private static List<KeyValuePair<string, string>> Form(byte[] body) =>
        Encoding.ASCII.GetString(body).Split('&').Select(pair => pair.Split('='))
            .Select(p => new KeyValuePair<string, string>(Uri.UnescapeDataString(p[0]), Uri.UnescapeDataString(p[1]))).ToList();

    [Fact]
    public void APushedLinePostsTheFiveFieldsInOrderToTheCollectorsInput()
    {
        long before = DateTimeOffset.UtcNow.ToUnixTimeSeconds();

        Logger.LogError("y", true);
        Logger.Log("not pushed");
        StepUntil(() => _host.Log.Contains("Loggly 200"), "the answer");

        var request = Assert.Single(_collector.Requests);
        Assert.Equal("POST", request.Method);
        Assert.Equal("/inputs/" + Token + "/tag/TenvoraZuvo", request.RawUrl);
        Assert.Equal("application/x-www-form-urlencoded", request.Headers["Content-Type"]);
        var form = Form(request.Body);
        Assert.Equal(["LEVEL", "Message", "timestamp", "version", "Device_Model"], form.Select(f => f.Key));
        Assert.Equal("Error", form[0].Value);
        Assert.Equal("{U1} y", form[1].Value);
        Assert.InRange(long.Parse(form[2].Value, System.Globalization.CultureInfo.InvariantCulture), before, before + 5);
        Assert.Equal("1.7b95", form[3].Value);
        Assert.Equal(SystemInfo.DeviceModel, form[4].Value);
        Assert.Equal("Error", _loggly.level);
        Assert.DoesNotContain(_host.Log.Messages(), line => line.Contains(Token, StringComparison.Ordinal));
    }

    [Fact]
    public void ALinePushedOnAWorkerThreadIsPostedFromTheMainThreadInALaterFrame()
    {
        var worker = new Thread(() => Logger.LogWarning("from a worker", true));
        worker.Start();
        Assert.True(worker.Join(TimeSpan.FromSeconds(5)));
        Thread.Sleep(100);
        Assert.Empty(_collector.Requests);

        StepUntil(() => _collector.Requests.Count == 1, "the post");

        var form = Form(_collector.Requests[0].Body);
        Assert.Equal("Warning", form[0].Value);
        Assert.Equal("{U1} from a worker", form[1].Value);
    }

    [Fact]
    public void NothingIsPostedWhileTheForwarderIsDisabled()
    {
        _loggly.Enabled = false;

        Logger.Log("quiet", true);
        _host.Step(5);
        Thread.Sleep(100);
        _host.Step(5);

        Assert.Empty(_collector.Requests);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AFailedPostIsDroppedWithoutALineOrARetry(bool reachable)
    {
        if (reachable) _collector.Reply = _ => (500, []);
        else UseCollector("http://127.0.0.1:9", Token);

        Logger.Log("lost", true);
        if (reachable) StepUntil(() => _collector.Requests.Count == 1, "the post");
        Thread.Sleep(300);
        _host.Step(10);

        Assert.Equal(reachable ? 1 : 0, _collector.Requests.Count);
        Assert.DoesNotContain(_host.Log.Messages(), line => line.StartsWith("Loggly", StringComparison.Ordinal));
    }

    [Fact]
    public void TheBackEndsCollectorAppendsTheLineToTheTagsFileOfTheDayAndRefusesAWrongToken()
    {
        var user = "lg-" + Guid.NewGuid().ToString("N")[..10];
        Logger.UserId = user;
        var file = LogCollectorRoutes.PathOf(_fixture.Server.Runtime, "TenvoraZuvo", DateOnly.FromDateTime(DateTime.UtcNow));

        UseCollector(_fixture.Server.BaseUrl.AbsoluteUri, "11111111-2222-3333-4444-555555555555");
        Logger.Log("refused", true);
        Thread.Sleep(200);
        _host.Step(5);
        UseCollector(_fixture.Server.BaseUrl.AbsoluteUri, LogCollectorSettings.DevelopmentCustomerToken);
        Logger.Log("question 3 shown", true);
        StepUntil(() => _host.Log.Contains("Loggly 200"), "the collector's answer");

        // The file is the tag's of the day, shared with every other test's lines.
        var mine = File.ReadAllLines(file).Where(l => l.Contains("{" + user + "}", StringComparison.Ordinal)).ToList();
        var line = Assert.Single(mine);
        var entry = JsonDocument.Parse(line).RootElement;
        Assert.Equal("{" + user + "} question 3 shown", entry.GetProperty("Message").GetString());
        Assert.Equal("Log", entry.GetProperty("LEVEL").GetString());
        Assert.Equal("1.7b95", entry.GetProperty("version").GetString());
        Assert.Equal("TenvoraZuvo", entry.GetProperty("tag").GetString());
    }
}
