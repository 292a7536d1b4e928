using System.Text.Json.Nodes;

namespace TenvoraZuvo.App.Chat.Client;

/// <summary>Pages through a user's groups, 100 a page; <see cref="Next"/> after the last page asks for the first again.</summary>
public sealed class VocoraFetchUserGroupsQuery : IVocoraFetchUserGroupsQuery
{
    private readonly string _userId;
    private readonly IVocoraAuthRestClient? _auth;
    private readonly string _host;
    private string? _nextToken;

    public VocoraFetchUserGroupsQuery(string userId, IVocoraAuthRestClient? auth, string host)
    {
        _userId = userId;
        _auth = auth;
        _host = host;
    }

    public bool HasNext { get; private set; } = true;

    public void Next(Action<List<IVocoraUserGroup>?, VocoraException?>? callback)
    {
        if (_auth is null)
        {
            VocoraLogger.W("Client should have been opened.");
            return;
        }
        var path = VocoraConfig.FillPath(VocoraConfig.API_PATH_USER_GROUPS, _userId ?? "");
        if (path is null)
        {
            VocoraUtils.DoCallback(null, VocoraChatClient.ERROR_INVALID_USER, callback);
            return;
        }
        path += "?page_size=100";
        if (!string.IsNullOrEmpty(_nextToken)) path += "&page=" + Uri.EscapeDataString(_nextToken);
        _auth.Get(_host, path, (text, error) =>
        {
            if (error is not null)
            {
                VocoraUtils.DoCallback(null, error, callback);
                return;
            }
            VocoraLogger.D("query parse links: " + text);
            List<IVocoraUserGroup> groups;
            string? next;
            try
            {
                var json = VocoraJsonReader.ParseObject(text);
                if (json["links"] is not JsonObject links || json["groups"] is not JsonArray array)
                    throw new InvalidDataException("The page lacks \"links\" or \"groups\".");
                next = links.ContainsKey("next") ? VocoraJsonReader.Text(links, "next") : null;
                groups = array.Select(e => (IVocoraUserGroup)new VocoraJsonUserGroup(e as JsonObject ?? throw new InvalidDataException("Not a group object."))).ToList();
            }
            catch (Exception e)
            {
                VocoraLogger.W("The chat service's answer could not be read", e);
                VocoraUtils.DoCallback(null, VocoraRestClient.ERROR_INVALID_RESPONSE_FORMAT, callback);
                return;
            }
            _nextToken = next;
            HasNext = !string.IsNullOrEmpty(next);
            VocoraUtils.DoCallback(groups, null, callback);
        });
    }
}
