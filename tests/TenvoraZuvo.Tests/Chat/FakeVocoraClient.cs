/*
 * Plays the chat back end in memory for tests of the chat service and its screens. Opening and
 * closing park their callbacks until AnswerOpen or AnswerClose, and channel calls on FakeChat log
 * a line of text and queue the callback until Answer picks it by prefix. The group calls work
 * differently: some answer inside the call from the pages, groups and error a test has set up,
 * others are only logged, and user lookups are collected with their callbacks. Server events are
 * simulated by invoking the delegates held by the fake listeners.
 */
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

    /// <summary>
    /// The same list as the chat fake's, so a close shows up in order among the channel requests;
    /// opens are kept apart in Opens.
    /// </summary>
    public List<string> Requests => FakeChatClient.Requests;

    public Action<VocoraException?>? PendingOpen { get; private set; }

    public Action<VocoraException?>? PendingClose { get; private set; }

    public List<string> Opens { get; } = new();

    public void Open(string userId, IVocoraLanguageCode language, VocoraServices services, Action<VocoraException?>? callback)
    {
        Opens.Add(userId);
        // State moves to Opened only on a null error, and before the callback sees it. A second
        // Open before the answer replaces this entry, and AnswerOpen then reaches only the newer
        // callback.
        PendingOpen = error =>
        {
            if (error is null) State = VocoraClientState.Opened;
            callback?.Invoke(error);
        };
    }

    public void Close(Action<VocoraException?>? callback)
    {
        Requests.Add("close");
        // Unlike opening, closing changes the state whatever the error is.
        PendingClose = error =>
        {
            State = VocoraClientState.Closed;
            callback?.Invoke(error);
        };
    }

    /// <summary>Opens and connects at once.</summary>
    public void AnswerOpen(VocoraException? error = null)
    {
        // The slot is emptied before the call, so a callback that opens again can park a new
        // answer without losing it. With nothing pending this does nothing. Only the open is
        // answered: the chat fake's IsConnected is not set here.
        var open = PendingOpen;
        PendingOpen = null;
        open?.Invoke(error);
    }

    public void AnswerClose()
    {
        // Same order as in AnswerOpen, so a close requested from within the callback stays
        // pending.
        var close = PendingClose;
        PendingClose = null;
        close?.Invoke(null);
    }

    /// <summary>
    /// Answers come from explicit calls by the test, so a frame update has no work to do.
    /// </summary>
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
        /// <summary>
        /// Unlike Subscribe, this answers inside the call with no error and leaves no record.
        /// </summary>
        public void Unsubscribe(Action<VocoraException?>? callback) => callback?.Invoke(null);
    }

    public sealed record FakeGroup(string? Id, string? ChannelId, string? Title) : IVocoraGroup
    {
        public string? CreatedBy => "owner";
        public string? ImageURL => "";
        public string? Description => "";
        public string? Type => "private";
        public long Created => 1;
        public long Updated => 2;
    }

    public sealed record FakeUserGroup(string? GroupId, VocoraGroupMemberState State, long Created = 5) : IVocoraUserGroup
    {
        public VocoraGroupMemberRole Role => VocoraGroupMemberRole.Member;
        public long? LastReadMessageId => null;
    }

    /// <summary>Groups and users that answer at once: the pages and groups the test set, or the errors it set.</summary>
    public sealed class FakeGroupsAndUsers : IVocoraGroups, IVocoraUsers
    {
        /// <summary>
        /// One entry is one page of the user's groups, in the order served; a null entry makes that
        /// page fail with ERROR_REQUEST_FAILED.
        /// </summary>
        public List<List<IVocoraUserGroup>?> Pages { get; } = new();
        public Dictionary<string, IVocoraGroup> Known { get; } = new();
        public List<string> Calls { get; } = new();
        public VocoraException? UpdateError { get; set; }

        public void FetchGroup(string groupId, Action<IVocoraGroup?, VocoraException?>? callback)
        {
            Calls.Add("group " + groupId);
            // The lookup result decides between the two answers, so a test gets the
            // group_not_found error simply by leaving the id out of Known.
            if (Known.TryGetValue(groupId, out var group)) callback?.Invoke(group, null);
            else callback?.Invoke(null, new VocoraException(VocoraError.ERROR_BAD_ARGUMENT, "group_not_found"));
        }

        public void QueryLatest(string groupId, int count, Action<List<VocoraChannelMessage>?, VocoraException?>? callback)
        {
            Calls.Add("latest " + groupId);
            // A fresh empty list per call, so a caller that keeps or fills it does not affect the
            // next one.
            callback?.Invoke(new List<VocoraChannelMessage>(), null);
        }

        /// <summary>
        /// Logged but not answered: the callback is dropped, so a caller loading older messages
        /// keeps waiting.
        /// </summary>
        public void QueryLatest(string groupId, int count, long beforeId, Action<List<VocoraChannelMessage>?, VocoraException?>? callback) =>
            Calls.Add("history " + groupId);

        public void PublishMessage(string groupId, string nick, string body, string? locale, Dictionary<string, string>? data,
            bool translate, bool filter, bool persist, Action<VocoraException?>? callback) => Calls.Add("publish " + groupId);

        public void GetGroupMembers(string groupId, Action<List<IVocoraGroupMember>?, VocoraException?>? callback) => throw new NotSupportedException();

        /// <summary>
        /// The position lives in the query and only the pages are shared, so a newly built query
        /// starts again at the first page.
        /// </summary>
        public IVocoraFetchUserGroupsQuery BuildFetchUserGroupsQuery(string userId) => new PageQuery(this);

        public void UpdateGroup(string userId, string groupId, VocoraGroupMemberState? state, long? lastReadMessageId, Action<VocoraException?>? callback)
        {
            // The log says join whatever the state is, including a call that only moves
            // lastReadMessageId. The outcome is UpdateError, where null means success.
            Calls.Add("join " + groupId);
            callback?.Invoke(UpdateError);
        }

        /// <summary>
        /// The callback is not kept, so a removal is recorded but never confirmed.
        /// </summary>
        public void RemoveGroup(string userId, string groupId, Action<VocoraException?>? callback) => Calls.Add("leave " + groupId);
        /// <summary>
        /// Kept with the callback, so a test decides when, in what order and with what a lookup is
        /// answered; answering does not remove the entry.
        /// </summary>
        public List<(string UserId, Action<IVocoraUser?, VocoraException?>? Answer)> UserRequests { get; } = new();

        public void GetUser(string userId, Action<IVocoraUser?, VocoraException?>? callback) => UserRequests.Add((userId, callback));
        public void Subscribe(string userId, Action<VocoraException?>? callback) => throw new NotSupportedException();
        public void Unsubscribe(string userId, Action<VocoraException?>? callback) => throw new NotSupportedException();

        private sealed class PageQuery(FakeGroupsAndUsers owner) : IVocoraFetchUserGroupsQuery
        {
            private int _next;

            /// <summary>
            /// Read from the owner's live list, so a page added after the query was built is still
            /// served. With two pages this is true at positions 0 and 1 and false at 2, where Next
            /// would throw from the list's indexer.
            /// </summary>
            public bool HasNext => _next < owner.Pages.Count;

            public void Next(Action<List<IVocoraUserGroup>?, VocoraException?>? callback)
            {
                // The position moves on before the callback runs, so a callback that calls Next at
                // once gets the following page, and a failed page is not served again by this
                // query.
                var page = owner.Pages[_next++];
                if (page is null) callback?.Invoke(null, new VocoraException(VocoraError.ERROR_REQUEST_FAILED, "down"));
                else callback?.Invoke(page, null);
            }
        }
    }

    public sealed class FakeUserListener : IVocoraUserListener
    {
        public Action<VocoraUserUpdateEventData>? OnUserUpdated { get; set; }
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
        public FakeUserListener FakeUserListener { get; } = new();
        public IVocoraUserListener UserListener => FakeUserListener;
        public FakeGroupsAndUsers FakeGroups { get; } = new();
        public IVocoraGroups Groups => FakeGroups;
        public IVocoraUsers Users => FakeGroups;
        public IVocoraUserNotifications UserNotifications => FakeNotifications;

        private void Add(string request, Action<VocoraException?>? done)
        {
            // Requests keeps the full history, whereas an entry leaves Pending once it is
            // answered.
            Requests.Add(request);
            // The page slot stays null here, as the done slot does in AddPage, which lets Answer
            // invoke both without knowing the kind of request.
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
            // A plain prefix match: "latest global" finds "latest global 10", but "subscribe
            // team-a" would also find an older "subscribe team-ab". Give enough of the text to
            // single out the request.
            int index = Pending.FindIndex(p => p.Request.StartsWith(request, StringComparison.Ordinal));
            Assert.True(index >= 0, "no pending " + request + " in " + string.Join(", ", Pending.Select(p => p.Request)));
            var owed = Pending[index];
            // Removed before the callbacks run, because they may send new requests or lead to
            // another Answer, both of which change this list.
            Pending.RemoveAt(index);
            owed.Done?.Invoke(error);
            // An error wins over a given page, and the caller then gets a null list. With neither,
            // an empty list stands for a channel without messages.
            owed.Page?.Invoke(error is null ? page ?? new List<VocoraChannelMessage>() : null, error);
        }

        public void Subscribe(string channelId, Action<VocoraException?>? callback) => Add("subscribe " + channelId, callback);
        public void Unsubscribe(string channelId, Action<VocoraException?>? callback) => Add("unsubscribe " + channelId, callback);

        public void QueryLatest(string channelId, int count, Action<List<VocoraChannelMessage>?, VocoraException?>? callback) =>
            AddPage("latest " + channelId + " " + count, callback);

        /// <summary>
        /// The beforeId ends the text, so a test can check where paging started: count 10 before id
        /// 55 on global gives "history global 10 55".
        /// </summary>
        public void QueryLatest(string channelId, int count, long beforeId, Action<List<VocoraChannelMessage>?, VocoraException?>? callback) =>
            AddPage("history " + channelId + " " + count + " " + beforeId, callback);

        /// <summary>
        /// Only the channel and the nick reach the recorded text; the body, the data and the three
        /// flags cannot be checked through this fake.
        /// </summary>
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
