using System.Text.Json.Nodes;

namespace TenvoraZuvo.App.Chat.Client;

public sealed class VocoraGroups(string host) : VocoraRestResource(host), IVocoraGroups
{
    public static readonly VocoraException ERROR_INVALID_RESPONSE_FORMAT = new(VocoraError.ERROR_REQUEST_FAILED, "invalid_response_format");
    public static readonly VocoraException ERROR_INVALID_QUERY_COUNT = new(VocoraError.ERROR_BAD_ARGUMENT, "invalid_query_count");

    public void FetchGroup(string groupId, Action<IVocoraGroup?, VocoraException?>? callback)
    {
        if (!Gate()) return;
        var path = PathOf(() => VocoraUtils.DoCallback(null, VocoraChatClient.ERROR_INVALID_CHANNEL, callback), VocoraConfig.API_PATH_GROUP, groupId);
        if (path is null) return;
        Auth!.Get(Host, path, Read<IVocoraGroup>(text => new VocoraJsonGroup(VocoraJsonReader.ParseObject(text)), ERROR_INVALID_RESPONSE_FORMAT, callback));
    }

    public void GetGroupMembers(string groupId, Action<List<IVocoraGroupMember>?, VocoraException?>? callback)
    {
        if (!Gate()) return;
        var path = PathOf(() => VocoraUtils.DoCallback(null, VocoraChatClient.ERROR_INVALID_CHANNEL, callback), VocoraConfig.API_PATH_GROUP_MEMBERS, groupId);
        if (path is null) return;
        Auth!.Get(Host, path, Read(text => VocoraJsonReader.ParseArray(text)
            .Select(e => (IVocoraGroupMember)new VocoraJsonGroupMember(e as JsonObject ?? throw new InvalidDataException("Not a member object."))).ToList(),
            ERROR_INVALID_RESPONSE_FORMAT, callback));
    }

    public void PublishMessage(string groupId, string nick, string body, string? locale, Dictionary<string, string>? data,
        bool translate, bool filter, bool persist, Action<VocoraException?>? callback)
    {
        if (!Gate()) return;
        var path = PathOf(() => VocoraUtils.DoCallback(VocoraChatClient.ERROR_INVALID_CHANNEL, callback), VocoraConfig.API_PATH_GROUP_MESSAGES, groupId);
        if (path is null) return;
        Auth!.Post(Host, path, VocoraMessageBodies.Message(nick, body, locale, data, translate, filter, persist), Done(callback));
    }

    public void QueryLatest(string groupId, int count, Action<List<VocoraChannelMessage>?, VocoraException?>? callback) =>
        QueryLatest(groupId, count, -1, callback);

    public void QueryLatest(string groupId, int count, long beforeId, Action<List<VocoraChannelMessage>?, VocoraException?>? callback)
    {
        if (!Gate()) return;
        if (count < 0)
        {
            VocoraUtils.DoCallback(null, ERROR_INVALID_QUERY_COUNT, callback);
            return;
        }
        if (count == 0)
        {
            VocoraUtils.DoCallback(new List<VocoraChannelMessage>(), null, callback);
            return;
        }
        var path = PathOf(() => VocoraUtils.DoCallback(null, VocoraChatClient.ERROR_INVALID_CHANNEL, callback), VocoraConfig.API_PATH_GROUP_MESSAGES, groupId);
        if (path is null) return;
        Auth!.Get(Host, VocoraMessageBodies.Query(path, count, beforeId), Read(VocoraMessageBodies.Messages, ERROR_INVALID_RESPONSE_FORMAT, callback));
    }
}
