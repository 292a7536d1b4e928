/*
 * Sends the REST calls about users: profile, subscription and group membership. Each request
 * method first asks Gate, then builds a path from the ids with PathOf, and only with a path sends
 * the request through Auth, with Done or Read wrapping the callback. The groups query is the
 * exception: it is handed Auth and Host and runs on its own.
 */
namespace TenvoraZuvo.App.Chat.Client;

public sealed class VocoraUsers(string host) : VocoraRestResource(host), IVocoraUsers
{
    public static readonly VocoraException ERROR_INVALID_RESPONSE_FORMAT = new(VocoraError.ERROR_REQUEST_FAILED, "invalid_response_format");

    /// <summary>
    /// Packs the invalid-user error and the callback into the parameterless action that PathOf
    /// takes; the caller then stops on a null path.
    /// </summary>
    private static Action Refuse(Action<VocoraException?>? callback) => () => VocoraUtils.DoCallback(VocoraChatClient.ERROR_INVALID_USER, callback);

    public void GetUser(string userId, Action<IVocoraUser?, VocoraException?>? callback)
    {
        // Gate takes no callback, so when it returns false the caller's callback is not called.
        // The same holds for the other requests here.
        if (!Gate()) return;
        var path = PathOf(() => VocoraUtils.DoCallback(null, VocoraChatClient.ERROR_INVALID_USER, callback), VocoraConfig.API_PATH_USER, userId);
        if (path is null) return;
        // The model gets the requested userId along with the parsed answer.
        Auth!.Get(Host, path, Read<IVocoraUser>(text => new VocoraJsonUser(userId, VocoraJsonReader.ParseObject(text)), ERROR_INVALID_RESPONSE_FORMAT, callback));
    }

    public void Subscribe(string userId, Action<VocoraException?>? callback)
    {
        if (!Gate()) return;
        var path = PathOf(Refuse(callback), VocoraConfig.API_PATH_USER_SUBCRIBERS, userId);
        if (path is null) return;
        Auth!.Post(Host, path, "", Done(callback));
    }

    /// <summary>
    /// Same path as Subscribe; only the verb, DELETE instead of POST, tells them apart.
    /// </summary>
    public void Unsubscribe(string userId, Action<VocoraException?>? callback)
    {
        if (!Gate()) return;
        var path = PathOf(Refuse(callback), VocoraConfig.API_PATH_USER_SUBCRIBERS, userId);
        if (path is null) return;
        Auth!.Delete(Host, path, "", Done(callback));
    }

    public IVocoraFetchUserGroupsQuery BuildFetchUserGroupsQuery(string userId) => new VocoraFetchUserGroupsQuery(userId, Auth, Host);

    /// <summary>"state" only with a state, "last_read_message_id" only with an id; "{}" with neither (how an invitation is accepted).</summary>
    public static string MembershipBody(VocoraGroupMemberState? state, long? lastReadMessageId)
    {
        var members = new VocoraJsonMembers();
        // A state other than Pending or Joined is still written, as an empty string; only a null
        // state leaves the member out.
        if (state is { } s) members.Add("state", s switch { VocoraGroupMemberState.Pending => "pending", VocoraGroupMemberState.Joined => "joined", _ => "" });
        // The id is written as a double, which holds whole numbers exactly up to 2^53.
        if (lastReadMessageId is { } id) members.Add("last_read_message_id", (double)id);
        return VocoraJsonWriter.Write(members);
    }

    public void UpdateGroup(string userId, string groupId, VocoraGroupMemberState? state, long? lastReadMessageId, Action<VocoraException?>? callback)
    {
        if (!Gate()) return;
        var path = PathOf(Refuse(callback), VocoraConfig.API_PATH_USER_GROUP, userId, groupId);
        if (path is null) return;
        Auth!.Post(Host, path, MembershipBody(state, lastReadMessageId), Done(callback));
    }

    public void RemoveGroup(string userId, string groupId, Action<VocoraException?>? callback)
    {
        if (!Gate()) return;
        var path = PathOf(Refuse(callback), VocoraConfig.API_PATH_USER_GROUP, userId, groupId);
        if (path is null) return;
        Auth!.Delete(Host, path, "", Done(callback));
    }
}
