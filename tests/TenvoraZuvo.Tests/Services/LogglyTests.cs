/*
 * Pushes log lines through Logger and checks what the Loggly component posts for them, against a
 * recording HTTP server and, in the last test, the back end's own collector. A pushed line leaves
 * only while frames are stepped, so a test logs first, then calls StepUntil, and reads the
 * recorded requests or the host's log afterwards. UseCollector can point the same forwarder at
 * another address or token in the middle of a test. Logger.UserId is static and prefixes each
 * message, so it is set for the test and put back in Dispose.
 */
using System.Text;
using System.Text.Json;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.LocalBackend.LogCollector;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Render;
using TenvoraZuvo.Tests.Backend;
using TenvoraZuvo.Tests.Shared;

namespace TenvoraZuvo.Tests.Services;

/// <summary>The remote log forwarder: the form it posts per pushed line, from which thread, and how failures end.</summary>
[Collection(BackendCollection.Name)]
public sealed class LogglyTests : IDisposable
{
    private const string Token = "0b6e1f0c-5a3d-4c8e-9f21-7d4a6b2c8e90";
    private readonly BackendFixture _fixture;
    private readonly ServiceHost _services = new();
    private readonly RecordingHttpServer _collector = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the user from before "U1"
    /// is set.
    /// </summary>
    private readonly string? _previousUser = Logger.UserId;
    private readonly Loggly _loggly;

    public LogglyTests(BackendFixture fixture)
    {
        _fixture = fixture;
        _services.Register<ActionDispatcherService>();
        _loggly = new GameObject("Startup").AddComponent<Loggly>();
        UseCollector(_collector.BaseUrl, Token);
        Logger.UserId = "U1";
    }

    public void Dispose()
    {
        _services.Dispose();
        _collector.Dispose();
        Logger.UserId = _previousUser;
    }

    // The program hands the forwarder its settings.
    private void UseCollector(string baseUrl, string token) => _loggly.Settings = AppSettings.FromValues(new Dictionary<string, string>
    {
        [AppSettings.LogCollectorBaseUrlKey] = baseUrl,
        [AppSettings.LogCollectorTokenKey] = token,
        [AppSettings.LogCollectorTagKey] = "TenvoraZuvo",
    });

    /// <summary>
    /// Steps frames on the calling thread, which plays the main thread, and sleeps 2 ms between
    /// them so that network work can go on. After 60 seconds it throws with the host's log messages
    /// in the text, which shows how far the forwarder came.
    /// </summary>
    private void StepUntil(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("Timed out waiting for " + what + ". " + string.Join("\n", _services.Host.Log.Messages()));
            _services.Host.Step();
            Thread.Sleep(2);
        }
    }

    /// <summary>
    /// Single throws when the field is missing or doubled, so a malformed form fails here and not
    /// in a later comparison.
    /// </summary>
    private static string MessageOf(RecordingHttpServer.RecordedRequest request) =>
        Form(request.Body).Single(f => f.Key == "Message").Value;

    /// <summary>
    /// Splits before unescaping, so an escaped "&amp;" or "=" inside a value cannot break the
    /// pairs: "Message=%7BU1%7D%20y" gives "{U1} y". UnescapeDataString leaves a plus sign alone,
    /// so spaces must arrive as %20.
    /// </summary>
    private static List<KeyValuePair<string, string>> Form(byte[] body) =>
        Encoding.ASCII.GetString(body).Split('&').Select(pair => pair.Split('='))
            .Select(p => new KeyValuePair<string, string>(Uri.UnescapeDataString(p[0]), Uri.UnescapeDataString(p[1]))).ToList();

    [Fact]
    public void APushedLinePostsTheFiveFieldsInOrderToTheCollectorsInput()
    {
        // Taken in whole seconds before the line is logged, so it is the lowest timestamp the post
        // can carry; the check further down allows five seconds above it.
        long before = DateTimeOffset.UtcNow.ToUnixTimeSeconds();

        // The second argument asks for the push. The next line leaves it out and must not add a
        // second request.
        Logger.LogError("y", true);
        Logger.Log("not pushed");
        StepUntil(() => _services.Host.Log.Contains("Loggly 200"), "the answer");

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
        // The token is part of the posted path, so it must not reach the log along with the
        // address.
        Assert.DoesNotContain(_services.Host.Log.Messages(), line => line.Contains(Token, StringComparison.Ordinal));
    }

    [Fact]
    public void ALinePushedOnAWorkerThreadIsPostedFromTheMainThreadInALaterFrame()
    {
        var worker = new Thread(() => Logger.LogWarning("from a worker", true));
        worker.Start();
        // The worker has ended before any frame is stepped, so the line is already pushed while
        // the main thread has had no turn to post it.
        Assert.True(worker.Join(TimeSpan.FromSeconds(5)));
        // The forwarder makes its web client at its first post: none yet means nothing was sent off the main thread.
        Assert.Null(_loggly.Web);

        StepUntil(() => _collector.Requests.Count == 1, "the worker's post");

        var form = Form(_collector.Requests[0].Body);
        Assert.Equal("Warning", form[0].Value);
        Assert.Equal("{U1} from a worker", form[1].Value);
    }

    [Fact]
    public void NothingIsPostedWhileTheForwarderIsDisabled()
    {
        _loggly.Enabled = false;

        Logger.Log("quiet", true);
        // Frames pass while the forwarder is still off, so the line gets its chance to be posted
        // before the switch goes back on.
        _services.Host.Step(5);
        _loggly.Enabled = true;
        // Enabled again, the next line is posted; a post of the quiet line would have gone before it.
        Logger.Log("heard", true);
        StepUntil(() => _collector.Requests.Any(r => MessageOf(r) == "{U1} heard"), "the next line's post");

        Assert.DoesNotContain("{U1} quiet", _collector.Requests.Select(MessageOf));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AFailedPostIsDroppedWithoutALineOrARetry(bool reachable)
    {
        // When reachable, the collector answers 500 to the message ending in "lost" and 200 to the
        // others. Otherwise the forwarder is pointed at another local port, and the recording
        // collector must never see the lost line.
        if (reachable) _collector.Reply = request => MessageOf(request).EndsWith("lost", StringComparison.Ordinal) ? (500, []) : (200, []);
        else UseCollector("http://127.0.0.1:9", Token);

        Logger.Log("lost", true);
        // Only the reachable case has a request to wait for; the other leaves no trace, neither a
        // request nor a log line.
        if (reachable) StepUntil(() => _collector.Requests.Count == 1, "the post");
        // A later line that succeeds: its answer comes after the failed post ended, and after any retry of it.
        UseCollector(_collector.BaseUrl, Token);
        Logger.Log("answered", true);
        StepUntil(() => _collector.Requests.Any(r => MessageOf(r) == "{U1} answered") && _services.Host.Log.Contains("Loggly 200"), "the later line's answer");
        _services.Host.Step(10);

        Assert.Equal(reachable ? 1 : 0, _collector.Requests.Count(r => MessageOf(r) == "{U1} lost"));
        // A failed post logs nothing, so every line starting with "Loggly" must be the plain
        // success line.
        Assert.All(_services.Host.Log.Messages().Where(line => line.StartsWith("Loggly", StringComparison.Ordinal)), line => Assert.Equal("Loggly 200", line));
    }

    [Fact]
    public void TheBackEndsCollectorAppendsTheLineToTheTagsFileOfTheDayAndRefusesAWrongToken()
    {
        // The day's file is shared, so ten random hex digits in the user's name are what finds
        // this test's lines in it.
        var user = "lg-" + Guid.NewGuid().ToString("N")[..10];
        Logger.UserId = user;
        var file = LogCollectorRoutes.PathOf(_fixture.Server.Runtime, "TenvoraZuvo", DateOnly.FromDateTime(DateTime.UtcNow));

        // The wrong token comes first and under the same user: had the refused line been appended,
        // Assert.Single below would find two lines instead of one.
        UseCollector(_fixture.Server.BaseUrl.AbsoluteUri, "11111111-2222-3333-4444-555555555555");
        Logger.Log("refused", true);
        _services.Host.Step(5);
        UseCollector(_fixture.Server.BaseUrl.AbsoluteUri, LogCollectorSettings.DevelopmentCustomerToken);
        Logger.Log("question 3 shown", true);
        StepUntil(() => _services.Host.Log.Contains("Loggly 200"), "the collector's answer");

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
