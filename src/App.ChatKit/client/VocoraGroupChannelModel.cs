namespace TenvoraZuvo.App.Chat.Client;

/// <summary>A chat group's channel, reached through the group operations; while the user is only invited it holds the invitation placeholder.</summary>
public class VocoraGroupChannelModel : VocoraChannelModel
{
    public VocoraGroupChannelModel(string groupId, VocoraChannelMeta meta)
        : base(meta)
    {
        GroupId = groupId;
    }

    public string GroupId { get; set; }

    private IVocoraUserGroup? Invite =>
        VocoraService.Instance.GroupRepository is { } groups && groups.GroupInvites.TryGetValue(GroupId, out var invite) ? invite : null;

    public override IReadOnlyList<VocoraChannelMessage> Messages =>
        Invite is { } invite ? new List<VocoraChannelMessage> { CreateGroupInviteMessage(invite) } : base.Messages;

    public VocoraChannelMessage CreateGroupInviteMessage(IVocoraUserGroup userGroup)
    {
        ArgumentNullException.ThrowIfNull(userGroup);
        return new VocoraChannelMessage(1, GroupId, Name, Id, "", new Dictionary<string, string>
        {
            ["custom-type"] = "invite",
            ["group-id"] = GroupId,
            ["title"] = Name,
        }, null, userGroup.Created);
    }

    public override void Subscribe(Action<VocoraException?>? callback) => VocoraUtils.DoCallback(null, callback);

    public override void Unsubscribe(Action<VocoraException?>? callback) => VocoraUtils.DoCallback(null, callback);

    public override void SubscribeAndQueryLatest()
    {
        if (Invite is not null) return;
        Chat?.Groups.QueryLatest(GroupId, Meta.InitialQueryMessageCount, (messages, error) => ApplyLatest(messages, error));
    }

    protected override void QueryBefore(int count, long beforeId, Action<List<VocoraChannelMessage>?, VocoraException?> callback) =>
        Chat?.Groups.QueryLatest(GroupId, count, beforeId, callback);

    public override void PublishMessage(string nick, string body, string? locale, Dictionary<string, string>? data, bool translate,
        Action<VocoraException?>? callback)
    {
        if (Invite is not null) return;
        Chat?.Groups.PublishMessage(GroupId, nick, body, locale, data, translate, Meta.FilterContent, Meta.PersistMessages,
            error => VocoraUtils.DoCallback(error, callback));
    }
}
