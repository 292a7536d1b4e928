using BenchmarkDotNet.Attributes;
using TenvoraZuvo.App.Chat.Client;
using TenvoraZuvo.App.Chat.Screens;
using TenvoraZuvo.App.Chat.Kit;
using TenvoraZuvo.App.UI.Framework;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Render;

namespace TenvoraZuvo.Benchmarks.Chat;

/// <summary>
/// Frames of the real "ChatView" on the headless host, bound through <see cref="VocoraService"/> (no network) to a
/// channel of 10,000 messages: one to six lines, five senders, over 30 days.
/// </summary>
[MemoryDiagnoser]
public class ChatListFrameBenchmarks
{
    private const int Stored = 10_000;

    private HeadlessHost _host = null!;
    private VocoraService _service = null!;
    private VocoraChatView _view = null!;
    private VocoraMessagesView _messages = null!;
    private CustomScrollRect _list = null!;
    private long _nextId;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _service = new GameObject("chat").AddComponent<VocoraService>();
        _service.Init(() => Task.FromResult<IVocoraClient?>(new ChannelIngestBenchmarks.SilentClient()));
        _service.SubscribeChannel(new VocoraChannelMeta("global", "Global", true) { InitialQueryMessageCount = 10 });
        var channel = _service.GetChannel("global")!;
        var start = DateTimeOffset.UtcNow.AddDays(-30).ToUnixTimeMilliseconds();
        string[] senders = ["ann", "bob", "cat", "dan", "eve"];
        for (var i = 1; i <= Stored; i++)
        {
            var lines = 1 + i % 6;
            var body = string.Join(" ", Enumerable.Repeat("a few words of chat", lines * 3));
            channel.AddMessage(new VocoraChannelMessage(1000 + i, senders[i % 5], senders[i % 5], "global", body, null, null, start + i * 259_200L));
        }
        _nextId = 1000 + Stored + 1;
        var settings = new UISettings { FrameTemplate = new UIFrameTemplate() };
        settings.ScreensToRegister.AddRange(ChatScreenTemplates.All());
        var frame = settings.CreateUIInstance(true);
        frame.OpenWindow("ChatView");
        _host.Step(3);
        var window = (ChatView)frame.WindowLayer!.ScreensById["ChatView"];
        _view = window.chatView!;
        _view.AddChannel("global", true);
        _messages = _view.MessagesView!;
        _list = _messages.ScrollRect!;
        _host.Step(3);
    }

    [Benchmark]
    public void SteadyFrame() => _host.Step();

    [Benchmark]
    public void NewMessageFrame()
    {
        if (_frame++ % 2 == 0)
            _service.Listener_OnMessagePublished(new VocoraChannelMessage(_nextId++, "bob", "bob", "global", "a new message", null, null, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()));
        _host.Step();
    }

    [Benchmark]
    public void ScrollUpFrame()
    {
        if (_list.ContentPosition > -200) _list.GoToLastScrollItem();
        _list.ContentPosition += 120;
        _list.UpdateScrollItems();
        _host.Step();
    }

    [Benchmark]
    public void JumpToTopAndBack()
    {
        _list.GoToScrollItem(0);
        _list.GoToLastScrollItem();
    }

    [Benchmark]
    public void SelectChannel() => _messages.SetChannel("global");

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
