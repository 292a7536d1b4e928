namespace TenvoraZuvo.Wire;

/// <summary>What the chat kit and the local chat service agree on: routes, header names, event codes and refusal reasons.</summary>
public static class ChatWire
{
    /// <summary>The endpoint route: where the REST base address and the broker are (no credential needed).</summary>
    public const string Endpoint = "/chat/endpoint";

    // The endpoint reply's keys.
    public const string EndpointApiBaseUrl = "apiBaseUrl";
    public const string EndpointMqttHost = "mqttHost";
    public const string EndpointMqttPort = "mqttPort";
    public const string EndpointMqttUseTls = "mqttUseTls";

    /// <summary>The version of the chat REST routes.</summary>
    public const string ApiVersion = "v1";

    /// <summary>The version prefix of every chat REST route.</summary>
    public const string ApiPrefix = "/" + ApiVersion;

    public const string Sessions = "/sessions";
    public const string Events = "/events";
    public const string Reports = "/reports";
    public const string ModeratedTexts = "/moderatedTexts";
    public const string Notifications = "/notifications";
    public const string ChannelMessages = "/channels/{0}/messages";
    public const string ChannelSubscribers = "/channels/{0}/subscribers";
    public const string ChannelMessage = "/channels/{0}/messages/{1}";
    public const string ChannelBans = "/channels/{0}/bans";
    public const string ChannelMutes = "/channels/{0}/mutes";
    public const string Groups = "/groups";
    public const string Group = "/groups/{0}";
    public const string GroupMembers = "/groups/{0}/members";
    public const string GroupMember = "/groups/{0}/members/{1}";
    public const string GroupMessages = "/groups/{0}/messages";
    public const string UserGroups = "/users/{0}/groups";
    public const string UserGroup = "/users/{0}/groups/{1}";
    public const string User = "/users/{0}";
    public const string UserSubscribers = "/users/{0}/subscribers";

    /// <summary>
    /// A path template as a server route: each numbered hole ({0}, {1}, ...) becomes the named route parameter given at
    /// its place, so both sides map and fill the one template.
    /// </summary>
    public static string RouteOf(string template, params string[] parameterNames)
    {
        ArgumentNullException.ThrowIfNull(template);
        ArgumentNullException.ThrowIfNull(parameterNames);
        var route = template;
        for (int i = 0; i < parameterNames.Length; i++)
        {
            var hole = "{" + i.ToString(System.Globalization.CultureInfo.InvariantCulture) + "}";
            if (!route.Contains(hole, StringComparison.Ordinal)) throw new ArgumentException("The template " + template + " has no hole " + hole + ".", nameof(parameterNames));
            route = route.Replace(hole, "{" + parameterNames[i] + "}", StringComparison.Ordinal);
        }
        if (route.Contains("{0}", StringComparison.Ordinal) || route.Contains("{1}", StringComparison.Ordinal))
            throw new ArgumentException("The template " + template + " has a hole without a name.", nameof(parameterNames));
        return route;
    }

    public const string SessionTokenHeader = "Session-Token";
    public const string IdTokenHeader = "Id-Token";
    public const string AuthorizationHeader = "Authorization";
    public const string HmacPrefix = "HMAC-SHA256 ";

    /// <summary>The global room every signed-in user may use.</summary>
    public const string GlobalChannel = "global";

    /// <summary>
    /// The rooms of the chat kit's sample scenes (the connection form's four channels and the guild sample's three): a
    /// fresh chat service opens them to every signed-in user, as it does "global".
    /// </summary>
    public static readonly IReadOnlyList<string> SampleRooms =
    [
        "global-channel", "local-channel", "status-channel", "predefine-channel", "alpha-channel", "beta-channel", "gamma-channel",
    ];

    /// <summary>The broker topic of a room; clients never read topics.</summary>
    public const string RoomTopicPrefix = "rooms/";

    // Push event codes.
    public const string MessagePublished = "CMSGP";
    public const string MessageUpdated = "CMSGU";
    public const string MessageDeleted = "CMSGD";
    public const string GroupMemberAdded = "GRPMA";
    public const string GroupMemberUpdated = "GRPMU";
    public const string GroupMemberRemoved = "GRPMR";
    public const string GroupUpdated = "GRPU";
    public const string UserUpdated = "USRU";
    public const string UserPresenceUpdated = "USRPU";

    /// <summary>The JSON key of every refusal's reason.</summary>
    public const string ReasonKey = "reason";

    /// <summary>The refusal reasons of the chat service.</summary>
    public static class Reasons
    {
        public const string InvalidRequestContent = "invalid_request_content";
        public const string InvalidAppId = "invalid_app_id";
        public const string InvalidSignature = "invalid_signature";
        public const string SignInRequired = "sign_in_required";
        public const string UserMismatch = "user_mismatch";
        public const string InvalidLocale = "invalid_locale";
        public const string InvalidSession = "invalid_session";
        public const string SessionExpired = "session_expired";
        public const string InvalidChannelId = "invalid_channel_id";
        public const string InvalidUserId = "invalid_user_id";
        public const string InvalidMessageId = "invalid_message_id";
        public const string InvalidMessage = "invalid_message";
        public const string InvalidQueryCount = "invalid_query_count";
        public const string NotAMember = "not_a_member";
        public const string NotTheAuthor = "not_the_author";
        public const string NotAModerator = "not_a_moderator";
        public const string GroupNotFound = "group_not_found";
        public const string InvalidEvents = "invalid_events";
        public const string InvalidTextList = "invalid_text_list";
        public const string InvalidReport = "invalid_report";
        public const string RequestTooLarge = "request_too_large";

        /// <summary>The account publishes faster than its rate (429): the kit sends the line again after a pause.</summary>
        public const string RateLimited = "rate_limited";
    }
}
