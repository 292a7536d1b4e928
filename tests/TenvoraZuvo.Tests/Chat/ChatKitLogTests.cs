using System.Net;
using System.Net.Sockets;
using TenvoraZuvo.App.Chat;
using TenvoraZuvo.App.Chat.Client;
using TenvoraZuvo.App.Chat.Kit;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Render;
using TenvoraZuvo.Tests.Shared;

namespace TenvoraZuvo.Tests.Chat;

/// <summary>The chat kit's lines in the app's log, and the faults the kit gets over named in them.</summary>
[Collection(VocoraLogCollection.Name)]
public sealed class ChatKitLogTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose()
    {
        VocoraLogger.SetLogger(null);
        VocoraLogger.SetLogLevel(VocoraLogType.Debug);
        Logger.UserId = null;
        _host.Dispose();
    }

    private IEnumerable<(LogLevel Level, string Message)> KitLines() =>
        _host.Log.Lines.Where(l => l.Message.StartsWith(VocoraLogger.TAG, StringComparison.Ordinal));

    [Fact]
    public void TheAppsHandlerWritesTheKitsLinesAsTheKitMadeThemAtTheKitsLevel()
    {
        Logger.UserId = "U1";
        var pushed = new List<string>();
        Action<string, LogType> forwarder = (line, _) => pushed.Add(line);
        Logger.logMessageReceived += forwarder;
        try
        {
            ChatKitLog.Install();
            VocoraLogger.D("a debug line");
            VocoraLogger.W("a warning line");
            VocoraLogger.E("an error line");
            // With a handler the kit hands on the exception's message alone, not its whole text.
            VocoraLogger.E(new InvalidOperationException("boom"));
            VocoraLogger.SetLogLevel(VocoraLogType.Warning);
            VocoraLogger.D("a skipped line");
        }
        finally { Logger.logMessageReceived -= forwarder; }

        Assert.Equal(
            [
                (LogLevel.Info, "Vocora: a debug line"),
                (LogLevel.Warning, "Vocora: a warning line"),
                (LogLevel.Error, "Vocora: an error line"),
                (LogLevel.Error, "Vocora: boom"),
            ],
            KitLines());
        Assert.Empty(pushed);
    }

    [Fact]
    public void AThrowingDispatchedActionIsLoggedWithItsStackAndItsType()
    {
        var dispatcher = new VocoraActionDispatcher();
        dispatcher.Post(() => throw new InvalidOperationException("boom"));
        dispatcher.Process();

        var (level, line) = Assert.Single(KitLines());
        Assert.Equal(LogLevel.Error, level);
        Assert.StartsWith("Vocora: Dispatched action threw except:\n", line, StringComparison.Ordinal);
        Assert.Contains(nameof(AThrowingDispatchedActionIsLoggedWithItsStackAndItsType), line, StringComparison.Ordinal);
        Assert.EndsWith("(InvalidOperationException: boom)", line, StringComparison.Ordinal);
    }

    [Fact]
    public void ATweenThatCannotBeAddedIsLoggedWithTheFaultAndBeginsNothing()
    {
        var go = new GameObject("holder");
        Assert.Null(Tweener.Begin<UnbuildableTween>(go, 1));

        var (level, line) = Assert.Single(KitLines());
        Assert.Equal(LogLevel.Error, level);
        Assert.StartsWith("Vocora: Unable to add " + typeof(UnbuildableTween) + " to holder (", line, StringComparison.Ordinal);
        Assert.Null(go.GetComponent<UnbuildableTween>());
    }

    [Fact]
    public void ARequestThatGetsNoAnswerKeepsTheFaultsTypeInTheLogAndItsMessageForTheCaller()
    {
        var (refusing, port) = LoopbackPort.Refusing();
        using var held = refusing;
        var dispatcher = new VocoraActionDispatcher();
        VocoraException? error = null;
        var answered = false;
        new VocoraRestClient(dispatcher).Get("http://127.0.0.1:" + port, "/x", null, (_, e) => (answered, error) = (true, e));
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!answered && watch.Elapsed < TimeSpan.FromSeconds(60))
        {
            dispatcher.Process();
            Thread.Sleep(2);
        }

        Assert.True(answered, "no answer within a minute");
        Assert.Equal(VocoraError.ERROR_REQUEST_FAILED, error!.Code);
        var (level, line) = Assert.Single(KitLines());
        Assert.Equal(LogLevel.Info, level);
        Assert.Equal("Vocora: A GET request got no answer (HttpRequestException: " + error.Reason + ")", line);
    }

    private sealed class UnbuildableTween : Tweener
    {
        public UnbuildableTween() => throw new InvalidOperationException("no tween here");

        protected override void OnUpdate(float factor, bool isFinished) { }
    }
}
