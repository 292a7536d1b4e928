using TenvoraZuvo.LocalBackend.Chat;

namespace TenvoraZuvo.Tests.Chat;

/// <summary>The room table: rooms outlive a connection for the next one of the same session, within the cap on idle sessions.</summary>
public sealed class ChatRoomTableTests
{
    [Fact]
    public void IdleSessionsKeepTheirRoomsUpToTheCapPerUserTheLongestGoneFirstOut()
    {
        var rooms = new ChatRooms(new NoTeams(), new ChatSettings());
        int sessions = ChatRooms.MaxIdleSubscribersPerUser + 1;
        for (int i = 0; i < sessions; i++)
        {
            var caller = new ChatSessionCaller("idle-ann", "sid-" + i);
            Assert.True(rooms.Subscribe(caller, "global", out _));
            rooms.Connected(caller.SubscriberId, caller.UserId, "c" + i);
        }
        for (int i = 0; i < sessions; i++) rooms.Disconnected("sid-" + i, "c" + i);

        Assert.Empty(rooms.Connected("sid-0", "idle-ann", "again-0"));
        for (int i = 1; i < sessions; i++) Assert.Equal(["global"], rooms.Connected("sid-" + i, "idle-ann", "again-" + i));
        Assert.True(rooms.Holds("sid-1", "global"));
    }

    [Fact]
    public void AnOlderConnectionClosingAfterATakeoverLeavesTheNewOneSubscribed()
    {
        var rooms = new ChatRooms(new NoTeams(), new ChatSettings());
        var caller = new ChatSessionCaller("takeover-ann", "sid");
        rooms.Subscribe(caller, "global", out _);
        rooms.Connected("sid", caller.UserId, "old");
        rooms.Connected("sid", caller.UserId, "new");

        rooms.Disconnected("sid", "old");

        Assert.True(rooms.Holds("sid", "global"));
        rooms.Disconnected("sid", "new");
        Assert.False(rooms.Holds("sid", "global"));
    }

    private sealed class NoTeams : ITeamMembership
    {
        public ChatRoomAccess AccessOf(string userId, string teamId) => ChatRoomAccess.NotAMember;

        public IDisposable Follow(string userId, Action<Func<string, bool>> changed) => new Nothing();

        private sealed class Nothing : IDisposable
        {
            public void Dispose()
            {
            }
        }
    }
}
