using System.Text.Json;
using TenvoraZuvo.LocalBackend.Http;
using TenvoraZuvo.LocalBackend.Kernel;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.LocalBackend.Chat;

/// <summary>
/// The local chat service: the endpoint route (no credential: it names loopback addresses and a port only), the
/// session route, and every other /v1 route behind a live "Session-Token". Every refusal is {"reason"}; only session
/// problems answer 401, because a 401 makes the kit renew and resend.
/// </summary>
public static class ChatRoutes
{
    private const string CallerKey = "TenvoraZuvo.ChatCaller";

    /// <summary>Registers the chat feature's services once; the broker runs as a hosted service.</summary>
    /// <param name="appId">The app id to accept instead of the settings file's (the in-process app's own), or null.</param>
    /// <param name="appSecret">Its secret, or null.</param>
    /// <param name="maxBrokerConnections">The connections the broker may hold at once, connected and waiting alike.</param>
    public static void AddServices(IServiceCollection services, string? appId = null, string? appSecret = null, int maxBrokerConnections = int.MaxValue)
    {
        services.AddSingleton(sp => ChatSettings.LoadOrCreate(sp.GetRequiredService<BackendRuntime>().DataDirectory).WithApp(appId, appSecret));
        services.AddSingleton<ChatStore>();
        services.AddSingleton<ITeamMembership, ProfileTeamMembership>();
        services.AddSingleton<ChatRooms>();
        services.AddSingleton(sp =>
        {
            var broker = ActivatorUtilities.CreateInstance<ChatBroker>(sp);
            broker.MaxConnections = maxBrokerConnections;
            return broker;
        });
        services.AddHostedService(sp => sp.GetRequiredService<ChatBroker>());
        services.AddSingleton<ChatEventLog>();
        services.AddSingleton(sp => new ChatPostRate(sp.GetRequiredService<BackendRuntime>().Clock));
        services.AddSingleton<ChatService>();
    }

    public static void Map(IEndpointRouteBuilder routes)
    {
        routes.MapGet(ChatWire.Endpoint, (ChatService chat) => ChatReplies.Ok(ChatReplies.Write(writer =>
        {
            writer.WriteStartObject();
            writer.WriteString(ChatWire.EndpointApiBaseUrl, chat.Runtime.BaseUrl.ToString().TrimEnd('/') + ChatWire.ApiPrefix);
            writer.WriteString(ChatWire.EndpointMqttHost, "127.0.0.1");
            writer.WriteNumber(ChatWire.EndpointMqttPort, chat.Broker.Port);
            writer.WriteBoolean(ChatWire.EndpointMqttUseTls, false);
            writer.WriteEndObject();
        })));
        routes.MapPost(ChatWire.ApiPrefix + ChatWire.Sessions, async (HttpContext context, ChatService chat) =>
            chat.IssueSession(await RequestBodies.ReadAsync(context.Request, BodyCaps.ChatSession, context.RequestAborted),
                context.Request.Headers[ChatWire.AuthorizationHeader].FirstOrDefault(), context.Request.Headers[ChatWire.IdTokenHeader].FirstOrDefault()));

        var v1 = routes.MapGroup(ChatWire.ApiPrefix);
        v1.AddEndpointFilter(async (context, next) =>
        {
            var http = context.HttpContext;
            var store = http.RequestServices.GetRequiredService<ChatStore>();
            var caller = store.ValidateSession(http.Request.Headers[ChatWire.SessionTokenHeader].FirstOrDefault(), out var reason);
            if (caller is null) return ChatReplies.Unauthorized(reason);
            http.Items[CallerKey] = caller;
            return await next(context).ConfigureAwait(false);
        });

        v1.MapPost(ChatWire.RouteOf(ChatWire.ChannelSubscribers, "cid"), (HttpContext c, string cid, ChatService chat) => chat.SubscribeAsync(Caller(c), cid));
        v1.MapDelete(ChatWire.RouteOf(ChatWire.ChannelSubscribers, "cid"), (HttpContext c, string cid, ChatService chat) => chat.Unsubscribe(Caller(c), cid));
        v1.MapGet(ChatWire.RouteOf(ChatWire.ChannelMessages, "cid"), (HttpContext c, string cid, string? count, string? before_id, ChatService chat) =>
            chat.History(Caller(c), cid, count, before_id));
        v1.MapPost(ChatWire.RouteOf(ChatWire.ChannelMessages, "cid"), async (HttpContext c, string cid, ChatService chat) =>
            await chat.PublishAsync(Caller(c), cid, await Body(c, BodyCaps.ChatPost)));
        v1.MapPost(ChatWire.RouteOf(ChatWire.ChannelMessage, "cid", "mid"), async (HttpContext c, string cid, string mid, ChatService chat) =>
            await chat.UpdateAsync(Caller(c), cid, mid, await Body(c, BodyCaps.ChatPost)));
        v1.MapDelete(ChatWire.RouteOf(ChatWire.ChannelMessage, "cid", "mid"), (HttpContext c, string cid, string mid, ChatService chat) => chat.DeleteAsync(Caller(c), cid, mid));
        foreach (var moderation in new[] { ChatWire.RouteOf(ChatWire.ChannelBans, "cid"), ChatWire.RouteOf(ChatWire.ChannelMutes, "cid") })
        {
            v1.MapPost(moderation, (string cid) => NoModerators(cid));
            v1.MapDelete(moderation, (string cid) => NoModerators(cid));
        }

        v1.MapGet(ChatWire.RouteOf(ChatWire.Group, "gid"), () => ChatReplies.Refuse(ChatWire.Reasons.GroupNotFound));
        v1.MapGet(ChatWire.RouteOf(ChatWire.GroupMembers, "gid"), () => ChatReplies.Refuse(ChatWire.Reasons.GroupNotFound));
        v1.MapGet(ChatWire.RouteOf(ChatWire.GroupMessages, "gid"), () => ChatReplies.Refuse(ChatWire.Reasons.GroupNotFound));
        v1.MapPost(ChatWire.RouteOf(ChatWire.GroupMessages, "gid"), () => ChatReplies.Refuse(ChatWire.Reasons.GroupNotFound));
        v1.MapGet(ChatWire.RouteOf(ChatWire.UserGroups, "uid"), (HttpContext c, string uid) => Self(c, uid) ?? ChatReplies.Ok("{\"links\":{},\"groups\":[]}"u8.ToArray()));
        v1.MapPost(ChatWire.RouteOf(ChatWire.UserGroup, "uid", "gid"), (HttpContext c, string uid) => Self(c, uid) ?? ChatReplies.Refuse(ChatWire.Reasons.GroupNotFound));
        v1.MapDelete(ChatWire.RouteOf(ChatWire.UserGroup, "uid", "gid"), (HttpContext c, string uid) => Self(c, uid) ?? ChatReplies.Refuse(ChatWire.Reasons.GroupNotFound));
        v1.MapGet(ChatWire.RouteOf(ChatWire.User, "uid"), (string uid, ChatService chat) => chat.User(uid));
        v1.MapPost(ChatWire.RouteOf(ChatWire.UserSubscribers, "uid"), (HttpContext c, string uid, ChatService chat) => UserSubscription(c, uid, chat, true));
        v1.MapDelete(ChatWire.RouteOf(ChatWire.UserSubscribers, "uid"), (HttpContext c, string uid, ChatService chat) => UserSubscription(c, uid, chat, false));
        v1.MapPost(ChatWire.Notifications, () => ChatReplies.Ok());
        v1.MapDelete(ChatWire.Notifications, () => ChatReplies.Ok());

        v1.MapPost(ChatWire.Events, async (HttpContext c, ChatEventLog events) =>
        {
            var raw = await Body(c, BodyCaps.ChatEvents);
            return raw is not null && events.Append(raw, Caller(c).UserId) ? ChatReplies.Ok() : ChatReplies.Refuse(ChatWire.Reasons.InvalidEvents);
        });
        // Typed, so that the lambda is not taken for a RequestDelegate, which would drop its result.
        v1.MapPost(ChatWire.ModeratedTexts, (Func<HttpContext, Task<IResult>>)(async c => ModeratedTexts(await Body(c, BodyCaps.ChatPost))));
        v1.MapPost(ChatWire.Reports, async (HttpContext c, ChatService chat) => Report(Caller(c), await Body(c, BodyCaps.ChatPost), chat));
    }

    private static ChatSessionCaller Caller(HttpContext context) =>
        context.Items[CallerKey] as ChatSessionCaller ?? throw new InvalidOperationException("The route is not behind the session filter.");

    private static Task<byte[]> Body(HttpContext context, int maxBytes) => RequestBodies.ReadAsync(context.Request, maxBytes, context.RequestAborted);

    private static IResult NoModerators(string cid) =>
        ChatIds.IsValid(cid) ? ChatReplies.Refuse(ChatWire.Reasons.NotAModerator) : ChatReplies.Refuse(ChatWire.Reasons.InvalidChannelId);

    /// <summary>A path naming the acting user must name the session's user.</summary>
    private static IResult? Self(HttpContext context, string uid) =>
        uid == Caller(context).UserId ? null : ChatReplies.Refuse(ChatWire.Reasons.InvalidUserId);

    private static IResult UserSubscription(HttpContext context, string uid, ChatService chat, bool subscribe)
    {
        if (!ChatIds.IsValid(uid)) return ChatReplies.Refuse(ChatWire.Reasons.InvalidUserId);
        return chat.Rooms.SubscribeUser(Caller(context), uid, subscribe) ? ChatReplies.Ok() : ChatReplies.Refuse("too_many_subscriptions");
    }

    /// <summary>1 to 5 texts of at most 1024 characters, answered unchanged (this back end has no word filter).</summary>
    private static IResult ModeratedTexts(byte[]? raw)
    {
        List<string>? texts = null;
        using (var document = raw is null ? null : RequestJson.Parse(raw))
        {
            if (document is { RootElement.ValueKind: JsonValueKind.Array } && document.RootElement.EnumerateArray().All(t => t.ValueKind == JsonValueKind.String))
                texts = document.RootElement.EnumerateArray().Select(t => t.GetString()!).ToList();
        }
        if (texts is null || texts.Count is 0 or > 5 || texts.Any(t => t is null || t.Length > 1024))
            return ChatReplies.Refuse(ChatWire.Reasons.InvalidTextList);
        return ChatReplies.Ok(ChatReplies.Write(writer =>
        {
            writer.WriteStartArray();
            foreach (var text in texts) writer.WriteStringValue(text);
            writer.WriteEndArray();
        }));
    }

    private static readonly string[] _reportTexts = ["channel_id", "message", "message_id", "language", "user_id", "offense"];

    private static IResult Report(ChatSessionCaller caller, byte[]? raw, ChatService chat)
    {
        string? stored = null;
        using (var document = raw is null ? null : RequestJson.Parse(raw))
        {
            if (document is not null)
            {
                var root = document.RootElement;
                bool valid = root.ValueKind == JsonValueKind.Object
                    && root.EnumerateObject().All(p => Array.IndexOf(_reportTexts, p.Name) >= 0 || p.Name is "time" or "description")
                    && _reportTexts.All(key => root.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String
                        && v.GetString()!.Length is > 0 and <= 1024)
                    && root.TryGetProperty("time", out var time) && time.ValueKind == JsonValueKind.Number && time.TryGetDouble(out _)
                    && (!root.TryGetProperty("description", out var d) || (d.ValueKind == JsonValueKind.String && d.GetString()!.Length <= 1024));
                if (valid)
                {
                    stored = ChatReplies.WriteText(writer =>
                    {
                        writer.WriteStartObject();
                        writer.WriteString("reporter", caller.UserId);
                        foreach (var key in _reportTexts) writer.WriteString(key, root.GetProperty(key).GetString());
                        writer.WriteNumber("time", (long)root.GetProperty("time").GetDouble());
                        if (root.TryGetProperty("description", out var description)) writer.WriteString("description", description.GetString());
                        writer.WriteEndObject();
                    });
                }
            }
        }
        if (stored is null) return ChatReplies.Refuse(ChatWire.Reasons.InvalidReport);
        var id = chat.Store.AddReport(caller.UserId, stored);
        if (id is null)
        {
            chat.LogRefusedReport(caller.UserId);
            return ChatReplies.Refuse("report_quota_exceeded");
        }
        return ChatReplies.Ok(ChatReplies.Write(writer =>
        {
            writer.WriteStartObject();
            writer.WriteString("id", id);
            writer.WriteEndObject();
        }));
    }
}
