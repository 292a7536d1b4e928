using System.Globalization;

namespace TenvoraZuvo.App.Chat.Client;

/// <summary>
/// The chat groups of the user and the pending invitations: rebuilt from the service at every connection that needs a
/// resync, and kept current by the realtime group events. Main thread only.
/// </summary>
public class VocoraGroupRepository : IVocoraGroupRepository
{
    private readonly Dictionary<string, VocoraGroupModel> _lookup = new(StringComparer.Ordinal);

    public VocoraGroupRepository(IVocoraClient? client, string groupTag)
    {
        Client = client;
        GroupTag = groupTag;
    }

    public IVocoraClient? Client { get; }

    public string UserId { get; private set; } = "";

    public string GroupTag { get; }

    public List<VocoraGroupModel> Groups { get; } = new();

    public Dictionary<string, IVocoraUserGroup> GroupInvites { get; } = new(StringComparer.Ordinal);

    public Action<VocoraGroupModel>? OnGroupAdded { get; set; }

    public Action<VocoraGroupModel>? OnGroupUpdated { get; set; }

    public Action<VocoraGroupModel>? OnGroupRemoved { get; set; }

    public Action<VocoraGroupModel>? OnGroupMembersUpdated { get; set; }

    private bool IsClosed => Client is null || Client.State == VocoraClientState.Closed;

    /// <summary>An invitation entered from a realtime event, dated by the kit's local time stamp.</summary>
    private sealed record Invitation(string? GroupId, long Created) : IVocoraUserGroup
    {
        public VocoraGroupMemberRole Role => VocoraGroupMemberRole.Member;
        public VocoraGroupMemberState State => VocoraGroupMemberState.Pending;
        public long? LastReadMessageId => null;
    }

    public void Open(string userId)
    {
        UserId = userId;
        if (Client is null) return;
        try
        {
            var chat = Client.Chat;
            chat.Listener.OnConnected += Listener_OnConnected;
            chat.Listener.OnDisconnected += Listener_OnDisconnected;
            chat.GroupListener.OnGroupUpdated += Listener_OnGroupUpdated;
            chat.GroupListener.OnGroupMemberAdded += Listener_OnGroupMemberAdded;
            chat.GroupListener.OnGroupMemberRemoved += Listener_OnGroupMemberRemoved;
            chat.GroupListener.OnGroupMemberUpdated += Listener_OnGroupMemberUpdated;
        }
        catch (VocoraException e)
        {
            VocoraLogger.E("Unable to bind group listeners. " + e.Message);
        }
    }

    public void Close()
    {
        Groups.Clear();
        GroupInvites.Clear();
        _lookup.Clear();
        if (Client is null) return;
        try
        {
            var chat = Client.Chat;
            chat.Listener.OnConnected -= Listener_OnConnected;
            chat.Listener.OnDisconnected -= Listener_OnDisconnected;
            chat.GroupListener.OnGroupUpdated -= Listener_OnGroupUpdated;
            chat.GroupListener.OnGroupMemberAdded -= Listener_OnGroupMemberAdded;
            chat.GroupListener.OnGroupMemberRemoved -= Listener_OnGroupMemberRemoved;
            chat.GroupListener.OnGroupMemberUpdated -= Listener_OnGroupMemberUpdated;
        }
        catch (VocoraException e)
        {
            VocoraLogger.E("Unable to unbind group listeners. " + e.Message);
        }
    }

    public void UpdateGroup(string groupId, Action<VocoraException?>? cb)
    {
        if (IsClosed)
        {
            VocoraLogger.W("VocoraClient should be opened before joining group.");
            return;
        }
        Client!.Chat.Users.UpdateGroup(UserId, groupId, null, null, error =>
        {
            if (error is null)
            {
                GroupInvites.Remove(groupId);
                GetGroup(groupId)?.Channel.SubscribeAndQueryLatest();
            }
            VocoraUtils.DoCallback(error, cb);
        });
    }

    public void RemoveGroup(string groupId, Action<VocoraException?>? cb)
    {
        if (IsClosed)
        {
            VocoraLogger.W("VocoraClient should be opened before removing group.");
            return;
        }
        Client!.Chat.Users.RemoveGroup(UserId, groupId, error => VocoraUtils.DoCallback(error, cb));
    }

    public VocoraGroupModel? GetGroup(string? id) => id is not null && _lookup.TryGetValue(id, out var group) ? group : null;

    public void AddGroup(VocoraGroupModel? group)
    {
        if (IsClosed)
        {
            VocoraLogger.W("VocoraClient should be opened before adding group.");
            return;
        }
        if (group is null)
        {
            VocoraLogger.E("VocoraClient unable to add group, group is null.");
            return;
        }
        if (_lookup.TryAdd(group.Id, group))
        {
            Groups.Add(group);
        }
        _lookup[group.Id].Channel.SubscribeAndQueryLatest();
    }

    private void Listener_OnConnected(bool syncRequired)
    {
        if (!syncRequired) return;
        if (IsClosed)
        {
            VocoraLogger.W("VocoraClient should be opened before subscribing user.");
            return;
        }
        var chat = Client!.Chat;
        chat.UserNotifications.Subscribe(error =>
        {
            if (error is not null) return;
            var query = chat.Users.BuildFetchUserGroupsQuery(UserId);
            NextPage(query, new List<IVocoraUserGroup>());
        });
    }

    private void NextPage(IVocoraFetchUserGroupsQuery query, List<IVocoraUserGroup> collected)
    {
        if (!query.HasNext)
        {
            FetchCollected(collected);
            return;
        }
        query.Next((page, error) =>
        {
            if (error is not null || page is null) return;
            foreach (var userGroup in page)
            {
                if (userGroup.State == VocoraGroupMemberState.Pending && userGroup.GroupId is { } id) GroupInvites[id] = userGroup;
                collected.Add(userGroup);
            }
            NextPage(query, collected);
        });
    }

    private void FetchCollected(List<IVocoraUserGroup> collected)
    {
        var groups = Client!.Chat.Groups;
        foreach (var userGroup in collected)
        {
            if (userGroup.GroupId is not { } id) continue;
            groups.FetchGroup(id, (group, error) =>
            {
                if (error is null && group is not null) AddGroup(new VocoraGroupModel(group, GroupTag));
            });
        }
    }

    private void Listener_OnDisconnected(VocoraException? error)
    {
    }

    private void Listener_OnGroupMemberAdded(VocoraGroupMemberEventData data)
    {
        if (data.MemberId != UserId)
        {
            if (GetGroup(data.GroupId) is { } known) OnGroupMembersUpdated?.Invoke(known);
            return;
        }
        if (data.GroupId is not { } groupId || IsClosed) return;
        Client!.Chat.Groups.FetchGroup(groupId, (group, error) =>
        {
            if (error is not null || group is null) return;
            AddGroup(new VocoraGroupModel(group, GroupTag));
            if (data.State == VocoraGroupMemberState.Pending)
            {
                long created = long.Parse(UI.Utils.GetCurrentUnixTimeStamp(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
                GroupInvites[groupId] = new Invitation(groupId, created);
            }
            if (GetGroup(groupId) is { } added) OnGroupAdded?.Invoke(added);
        });
    }

    private void Listener_OnGroupMemberRemoved(VocoraGroupMemberEventData data)
    {
        var group = GetGroup(data.GroupId);
        if (data.MemberId == UserId)
        {
            if (data.GroupId is { } id) GroupInvites.Remove(id);
            if (group is null) return;
            Groups.Remove(group);
            _lookup.Remove(group.Id);
            OnGroupRemoved?.Invoke(group);
            return;
        }
        if (group is not null) OnGroupMembersUpdated?.Invoke(group);
    }

    private void Listener_OnGroupMemberUpdated(VocoraGroupMemberEventData data)
    {
        if (GetGroup(data.GroupId) is not { } group) return;
        if (data.MemberId == UserId && data.State == VocoraGroupMemberState.Joined) GroupInvites.Remove(group.Id);
        OnGroupMembersUpdated?.Invoke(group);
    }

    private void Listener_OnGroupUpdated(VocoraGroupUpdateEventData data)
    {
        if (GetGroup(data.GroupId) is not { } group || OnGroupUpdated is null) return;
        group.Update(data);
        OnGroupUpdated(group);
    }
}
