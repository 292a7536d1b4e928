using BenchmarkDotNet.Attributes;
using TenvoraZuvo.App.Chat.Client;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Render;

namespace TenvoraZuvo.Benchmarks.Chat;

/// <summary>1,000 published messages through the chat service's realtime handler in one frame, into a channel of 10,000.</summary>
[MemoryDiagnoser]
public class ChannelIngestBenchmarks
{
    private const int Stored = 10_000;
    private const int Burst = 1_000;

    private HeadlessHost _host = null!;
    private VocoraService _service = null!;
    private VocoraChannelMessage[] _burst = null!;
    private long _nextId;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _service = new GameObject("chat").AddComponent<VocoraService>();
        _service.Init(() => Task.FromResult<IVocoraClient?>(new SilentClient()));
        _service.SubscribeChannel(new VocoraChannelMeta("global", "Global", true) { InitialQueryMessageCount = 10 });
    }

    [IterationSetup]
    public void Fill()
    {
        var channel = _service.GetChannel("global")!;
        channel.Reset();
        for (long id = 1; id <= Stored; id++) channel.AddMessage(Message(id));
        _ = channel.Messages;
        _nextId = Stored + 1;
        _burst = Enumerable.Range(0, Burst).Select(_ => Message(_nextId++)).ToArray();
    }

    private static VocoraChannelMessage Message(long id) => new(id, "bob", "Bob", "global", "hello", null, null, id);

    [Benchmark]
    public int PublishBurst()
    {
        foreach (var message in _burst) _service.Listener_OnMessagePublished(message);
        return _burst.Length;
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    /// <summary>A kit that is open and answers nothing.</summary>
    internal sealed class SilentClient : IVocoraClient, IVocoraChatClient, IVocoraChannelMessageListener, IVocoraGroupListener, IVocoraUserNotifications
    {
        public IVocoraChatClient Chat => this;
        public IVocoraIngestionClient Ingestion => throw new NotSupportedException();
        public IVocoraModerationClient Moderation => throw new NotSupportedException();
        public VocoraClientState State => VocoraClientState.Opened;
        public string Version => "bench";
        public void Open(string userId, IVocoraLanguageCode language, VocoraServices services, Action<VocoraException?>? callback) { }
        public void Close(Action<VocoraException?>? callback) { }
        public void Update() { }

        public bool IsConnected => true;
        public IVocoraChannelMessageListener Listener => this;
        public IVocoraGroupListener GroupListener => this;
        public IVocoraUserListener UserListener => throw new NotSupportedException();
        public IVocoraGroups Groups => throw new NotSupportedException();
        public IVocoraUsers Users => throw new NotSupportedException();
        public IVocoraUserNotifications UserNotifications => this;
        public void Subscribe(string channelId, Action<VocoraException?>? callback) { }
        public void Unsubscribe(string channelId, Action<VocoraException?>? callback) { }
        public void QueryLatest(string channelId, int count, Action<List<VocoraChannelMessage>?, VocoraException?>? callback) { }
        public void QueryLatest(string channelId, int count, long beforeId, Action<List<VocoraChannelMessage>?, VocoraException?>? callback) { }
        public void PublishMessage(string channelId, string nick, string body, string? locale, Dictionary<string, string>? data, bool translate, bool filter, bool persist, Action<VocoraException?>? callback) { }
        public void UpdateMessage(string channelId, long messageId, string nick, string body, string? locale, Dictionary<string, string>? data, bool translate, bool filter, bool persist, Action<VocoraException?>? callback) { }
        public void DeleteMessage(string channelId, long messageId, Action<VocoraException?>? callback) { }
        public void Ban(string channelId, string userId, Action<VocoraException?>? callback) { }
        public void Unban(string channelId, string userId, Action<VocoraException?>? callback) { }
        public void Mute(string channelId, string userId, Action<VocoraException?>? callback) { }
        public void Unmute(string channelId, string userId, Action<VocoraException?>? callback) { }

        public Action<bool>? OnConnected { get; set; }
        public Action<VocoraException?>? OnDisconnected { get; set; }
        public Action<VocoraChannelMessage>? OnMessagePublished { get; set; }
        public Action<VocoraChannelMessage>? OnMessageUpdated { get; set; }
        public Action<VocoraChannelMessage>? OnMessageDeleted { get; set; }
        public Action<VocoraGroupUpdateEventData>? OnGroupUpdated { get; set; }
        public Action<VocoraGroupMemberEventData>? OnGroupMemberAdded { get; set; }
        public Action<VocoraGroupMemberEventData>? OnGroupMemberRemoved { get; set; }
        public Action<VocoraGroupMemberEventData>? OnGroupMemberUpdated { get; set; }
        void IVocoraUserNotifications.Subscribe(Action<VocoraException?>? callback) { }
        void IVocoraUserNotifications.Unsubscribe(Action<VocoraException?>? callback) { }
    }
}
