using TenvoraZuvo.App.Chat.Client;

namespace TenvoraZuvo.Tests.Chat;

/// <summary>A chat kit that records every request and answers only when the test says so.</summary>
public sealed class FakeVocoraClient : IVocoraClient
{
    public FakeChat FakeChatClient { get; } = new();

    public IVocoraChatClient Chat => FakeChatClient;
    public IVocoraIngestionClient Ingestion => throw new NotSupportedException();
    public IVocoraModerationClient Moderation => throw new NotSupportedException();
    public VocoraClientState State { get; set; }
    public string Version => "fake";

    public List<string> Requests => FakeChatClient.Requests;

    public Action<VocoraException?>? PendingOpen { get; private set; }

    public Action<VocoraException?>? PendingClose { get; private set; }

    public List<string> Opens { get; } = new();

    public void Open(string userId, IVocoraLanguageCode language, VocoraServices services, Action<VocoraException?>? callback)
    {
        Opens.Add(userId);
        PendingOpen = error =>
        {
            if (error is null) State = VocoraClientState.Opened;
            callback?.Invoke(error);
        };
    }

    public void Close(Action<VocoraException?>? callback)
    {
        Requests.Add("close");
        PendingClose = error =>
        {
            State = VocoraClientState.Closed;
            callback?.Invoke(error);
        };
    }

    /// <summary>Opens and connects at once.</summary>
    public void AnswerOpen(VocoraException? error = null)
    {
        var open = PendingOpen;
        PendingOpen = null;
        open?.Invoke(error);
    }

    public void AnswerClose()
    {
        var close = PendingClose;
        PendingClose = null;
        close?.Invoke(null);
    }

    public void Update()
    {
    }

    public sealed class FakeListener : IVocoraChannelMessageListener
    {
        public Action<bool>? OnConnected { get; set; }
        public Action<VocoraException?>? OnDisconnected { get; set; }
        public Action<VocoraChannelMessage>? OnMessagePublished { get; set; }
        public Action<VocoraChannelMessage>? OnMessageUpdated { get; set; }
        public Action<VocoraChannelMessage>? OnMessageDeleted { get; set; }
    }

    public sealed class FakeGroupListener : IVocoraGroupListener
    {
        public Action<VocoraGroupUpdateEventData>? OnGroupUpdated { get; set; }
        public Action<VocoraGroupMemberEventData>? OnGroupMemberAdded { get; set; }
        public Action<VocoraGroupMemberEventData>? OnGroupMemberRemoved { get; set; }
        public Action<VocoraGroupMemberEventData>? OnGroupMemberUpdated { get; set; }
    }

    /// <summary>Records the notification subscriptions apart from the channel requests and never answers them.</summary>
    public sealed class FakeNotifications : IVocoraUserNotifications
    {
        public List<Action<VocoraException?>?> Subscribes { get; } = new();
        public void Subscribe(Action<VocoraException?>? callback) => Subscribes.Add(callback);
        public void Unsubscribe(Action<VocoraException?>? callback) => callback?.Invoke(null);
    }

    public sealed class FakeChat : IVocoraChatClient
    {
        public List<string> Requests { get; } = new();

        /// <summary>Answers still owed, in request order, by request text.</summary>
        public List<(string Request, Action<VocoraException?>? Done, Action<List<VocoraChannelMessage>?, VocoraException?>? Page)> Pending { get; } = new();

        public FakeListener FakeListener { get; } = new();
        public bool IsConnected { get; set; }
        public IVocoraChannelMessageListener Listener => FakeListener;
        public FakeGroupListener FakeGroupListener { get; } = new();
        public FakeNotifications FakeNotifications { get; } = new();
        public IVocoraGroupListener GroupListener => FakeGroupListener;
        public IVocoraUserListener UserListener => throw new NotSupportedException();
        public IVocoraGroups Groups => throw new NotSupportedException();
        public IVocoraUsers Users => throw new NotSupportedException();
        public IVocoraUserNotifications UserNotifications => FakeNotifications;

        private void Add(string request, Action<VocoraException?>? done)
        {
            Requests.Add(request);
            Pending.Add((request, done, null));
        }

        private void AddPage(string request, Action<List<VocoraChannelMessage>?, VocoraException?>? page)
        {
            Requests.Add(request);
            Pending.Add((request, null, page));
        }

        /// <summary>Answers the oldest owed request that starts with <paramref name="request"/>.</summary>
        public void Answer(string request, VocoraException? error = null, List<VocoraChannelMessage>? page = null)
        {
            int index = Pending.FindIndex(p => p.Request.StartsWith(request, StringComparison.Ordinal));
            Assert.True(index >= 0, "no pending " + request + " in " + string.Join(", ", Pending.Select(p => p.Request)));
            var owed = Pending[index];
            Pending.RemoveAt(index);
            owed.Done?.Invoke(error);
            owed.Page?.Invoke(error is null ? page ?? new List<VocoraChannelMessage>() : null, error);
        }

        public void Subscribe(string channelId, Action<VocoraException?>? callback) => Add("subscribe " + channelId, callback);
        public void Unsubscribe(string channelId, Action<VocoraException?>? callback) => Add("unsubscribe " + channelId, callback);

        public void QueryLatest(string channelId, int count, Action<List<VocoraChannelMessage>?, VocoraException?>? callback) =>
            AddPage("latest " + channelId + " " + count, callback);

        public void QueryLatest(string channelId, int count, long beforeId, Action<List<VocoraChannelMessage>?, VocoraException?>? callback) =>
            AddPage("history " + channelId + " " + count + " " + beforeId, callback);

        public void PublishMessage(string channelId, string nick, string body, string? locale, Dictionary<string, string>? data,
            bool translate, bool filter, bool persist, Action<VocoraException?>? callback) => Add("publish " + channelId + " " + nick, callback);

        public void UpdateMessage(string channelId, long messageId, string nick, string body, string? locale, Dictionary<string, string>? data,
            bool translate, bool filter, bool persist, Action<VocoraException?>? callback) => throw new NotSupportedException();

        public void DeleteMessage(string channelId, long messageId, Action<VocoraException?>? callback) => throw new NotSupportedException();
        public void Ban(string channelId, string userId, Action<VocoraException?>? callback) => throw new NotSupportedException();
        public void Unban(string channelId, string userId, Action<VocoraException?>? callback) => throw new NotSupportedException();
        public void Mute(string channelId, string userId, Action<VocoraException?>? callback) => throw new NotSupportedException();
        public void Unmute(string channelId, string userId, Action<VocoraException?>? callback) => throw new NotSupportedException();
    }
}
