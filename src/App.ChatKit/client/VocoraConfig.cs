using TenvoraZuvo.Wire;

namespace TenvoraZuvo.App.Chat.Client;

/// <summary>
/// The chat service's path templates and header name. The deployment's addresses (REST base, broker host, port and TLS)
/// come from <see cref="VocoraClientOptions"/>.
/// </summary>
public static class VocoraConfig
{
    public const string API_PROTOCOL = "https";
    public const string API_VERSION = ChatWire.ApiVersion;
    public const string API_PATH_SESSIONS = ChatWire.Sessions;
    public const string API_PATH_EVENTS = ChatWire.Events;
    public const string API_PATH_REPORTS = ChatWire.Reports;
    public const string API_PATH_CONTENT_MODERATION = ChatWire.ModeratedTexts;
    public const string API_PATH_MESSAGES = ChatWire.ChannelMessages;
    public const string API_PATH_SUBSCRIBERS = ChatWire.ChannelSubscribers;
    public const string API_PATH_MESSAGE_ACTION = ChatWire.ChannelMessage;
    public const string API_PATH_BAN = ChatWire.ChannelBans;
    public const string API_PATH_MUTE = ChatWire.ChannelMutes;
    public const string API_HEADER_SESSION_TOKEN = ChatWire.SessionTokenHeader;
    public const string API_PATH_GROUPS = ChatWire.Groups;
    public const string API_PATH_GROUP = ChatWire.Group;
    public const string API_PATH_GROUP_MEMBERS = ChatWire.GroupMembers;
    public const string API_PATH_GROUP_MEMBER = ChatWire.GroupMember;
    public const string API_PATH_GROUP_MESSAGES = ChatWire.GroupMessages;
    public const string API_PATH_USER_GROUPS = ChatWire.UserGroups;
    public const string API_PATH_USER_GROUP = ChatWire.UserGroup;
    public const string API_PATH_USER_NOTIFICATIONS = ChatWire.Notifications;
    public const string API_PATH_USER = ChatWire.User;
    public const string API_PATH_USER_SUBCRIBERS = ChatWire.UserSubscribers;

    /// <summary>
    /// A path template filled with ids, each percent-encoded so that no id can change which route gets the session
    /// token. Null when an id is "." or "..", which no encoding makes safe.
    /// </summary>
    public static string? FillPath(string template, params string[] ids)
    {
        var encoded = new object[ids.Length];
        for (int i = 0; i < ids.Length; i++)
        {
            if (ids[i] is "." or "..") return null;
            encoded[i] = Uri.EscapeDataString(ids[i]);
        }
        return string.Format(System.Globalization.CultureInfo.InvariantCulture, template, encoded);
    }
}
