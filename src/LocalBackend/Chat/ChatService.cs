using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using TenvoraZuvo.LocalBackend.Auth;
using TenvoraZuvo.LocalBackend.Documents;
using TenvoraZuvo.LocalBackend.Http;
using TenvoraZuvo.LocalBackend.Kernel;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.LocalBackend.Chat;

/// <summary>
/// The local chat service's rules: sessions only for the signed-in player, the sender of every message set from the
/// session and the profile, team rooms for joined members only, each account's messages at its <see cref="ChatPostRate"/>,
/// history in SQLite, one push per event.
/// </summary>
public sealed class ChatService(BackendRuntime runtime, ChatSettings settings, ChatStore store, ChatRooms rooms, ChatBroker broker,
    ITeamMembership membership, ChatPostRate rate, ILogger<ChatService> log)
{
    public ChatSettings Settings => settings;

    public ChatStore Store => store;

    public ChatRooms Rooms => rooms;

    public ChatBroker Broker => broker;

    public BackendRuntime Runtime => runtime;

    /// <summary>POST /v1/sessions; the checks run in a fixed order and a token appears only in a 200.</summary>
    public IResult IssueSession(byte[]? raw, string? authorization, string? idToken)
    {
        if (raw is null) return ChatReplies.Refuse(ChatWire.Reasons.InvalidRequestContent);
        string? userId, locale, appId;
        using (var document = RequestJson.Parse(raw))
        {
            if (document is null) return ChatReplies.Refuse(ChatWire.Reasons.InvalidRequestContent);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return ChatReplies.Refuse(ChatWire.Reasons.InvalidRequestContent);
            foreach (var property in root.EnumerateObject())
                if (property.Name is not ("user_id" or "locale" or "app_id") || property.Value.ValueKind != JsonValueKind.String)
                    return ChatReplies.Refuse(ChatWire.Reasons.InvalidRequestContent);
            userId = Text(root, "user_id");
            locale = Text(root, "locale");
            appId = Text(root, "app_id");
        }
        if (appId != settings.AppId) return ChatReplies.Refuse(ChatWire.Reasons.InvalidAppId);
        if (!SignatureMatches(raw, authorization)) return ChatReplies.Unauthorized(ChatWire.Reasons.InvalidSignature);
        string? signedIn = runtime.Tokens.ValidateIdToken(idToken);
        if (signedIn is null) return ChatReplies.Unauthorized(ChatWire.Reasons.SignInRequired);
        if (userId != signedIn) return ChatReplies.Unauthorized(ChatWire.Reasons.UserMismatch);
        if (string.IsNullOrEmpty(locale) || locale.Length > 16) return ChatReplies.Refuse(ChatWire.Reasons.InvalidLocale);
        var (token, subscriberId) = store.IssueSession(signedIn, settings.SessionLifetimeSeconds);
        return ChatReplies.Ok(ChatReplies.Write(writer =>
        {
            writer.WriteStartObject();
            writer.WriteString("token", token);
            writer.WriteString("subscriber_id", subscriberId);
            writer.WriteString("now_ts", store.NowMs.ToString(System.Globalization.CultureInfo.InvariantCulture));
            writer.WriteEndObject();
        }));
    }

    private static string? Text(JsonElement root, string key) => root.TryGetProperty(key, out var value) ? value.GetString() : null;

    private bool SignatureMatches(byte[] raw, string? authorization)
    {
        if (authorization is null || !authorization.StartsWith(ChatWire.HmacPrefix, StringComparison.Ordinal)) return false;
        var expected = Encoding.ASCII.GetBytes(Convert.ToBase64String(HMACSHA256.HashData(Encoding.UTF8.GetBytes(settings.AppSecret), raw)));
        var given = Encoding.ASCII.GetBytes(authorization[ChatWire.HmacPrefix.Length..]);
        return given.Length == expected.Length && CryptographicOperations.FixedTimeEquals(given, expected);
    }

    /// <summary>The refusal for a room the caller may not use, or null.</summary>
    public IResult? RoomRefusal(ChatSessionCaller caller, string room)
    {
        if (!ChatIds.IsValid(room)) return ChatReplies.Refuse(ChatWire.Reasons.InvalidChannelId);
        if (settings.IsPublicRoom(room)) return null;
        return membership.AccessOf(caller.UserId, room) switch
        {
            ChatRoomAccess.Allowed => null,
            ChatRoomAccess.NotAMember => ChatReplies.Refuse(ChatWire.Reasons.NotAMember),
            _ => ChatReplies.Refuse(ChatWire.Reasons.InvalidChannelId),
        };
    }

    public async Task<IResult> SubscribeAsync(ChatSessionCaller caller, string room)
    {
        if (RoomRefusal(caller, room) is { } refusal) return refusal;
        if (!rooms.Subscribe(caller, room, out bool connected)) return ChatReplies.Refuse("too_many_rooms");
        if (connected) await broker.SubscribeAsync(caller.SubscriberId, room).ConfigureAwait(false);
        return ChatReplies.Ok();
    }

    public IResult Unsubscribe(ChatSessionCaller caller, string room)
    {
        if (!ChatIds.IsValid(room)) return ChatReplies.Refuse(ChatWire.Reasons.InvalidChannelId);
        rooms.Unsubscribe(caller, room);
        return ChatReplies.Ok();
    }

    public async Task<IResult> PublishAsync(ChatSessionCaller caller, string room, byte[]? raw)
    {
        var input = raw is null ? null : ChatMessageInput.Read(raw, settings.MaxMessageLength, out var reason) is { } read ? read : null;
        if (input is null) return ChatReplies.Refuse(raw is null ? ChatWire.Reasons.InvalidRequestContent : Reason(raw));
        if (RoomRefusal(caller, room) is { } refusal) return refusal;
        if (!rate.TryTake(caller.UserId)) return ChatReplies.Refuse(ChatWire.Reasons.RateLimited, StatusCodes.Status429TooManyRequests);
        var (nick, data) = SenderFields(caller.UserId, input);
        var message = store.AddMessage(room, caller.UserId, nick, input.Body, data, input.Persist);
        await broker.PublishAsync(room, Envelope(ChatWire.MessagePublished, message)).ConfigureAwait(false);
        return ChatReplies.Ok();
    }

    public async Task<IResult> UpdateAsync(ChatSessionCaller caller, string room, string messageId, byte[]? raw)
    {
        var input = raw is null ? null : ChatMessageInput.Read(raw, settings.MaxMessageLength, out _);
        if (input is null) return ChatReplies.Refuse(raw is null ? ChatWire.Reasons.InvalidRequestContent : Reason(raw));
        if (RoomRefusal(caller, room) is { } refusal) return refusal;
        if (Authored(caller, room, messageId, out var stored) is { } notMine) return notMine;
        var (nick, data) = SenderFields(caller.UserId, input);
        var updated = stored! with { Nick = nick, Body = input.Body, Data = data };
        store.UpdateMessage(updated);
        await broker.PublishAsync(room, Envelope(ChatWire.MessageUpdated, updated)).ConfigureAwait(false);
        return ChatReplies.Ok();
    }

    public async Task<IResult> DeleteAsync(ChatSessionCaller caller, string room, string messageId)
    {
        if (RoomRefusal(caller, room) is { } refusal) return refusal;
        if (Authored(caller, room, messageId, out var stored) is { } notMine) return notMine;
        store.DeleteMessage(stored!.Id);
        await broker.PublishAsync(room, Envelope(ChatWire.MessageDeleted, stored with { Body = "" })).ConfigureAwait(false);
        return ChatReplies.Ok();
    }

    private IResult? Authored(ChatSessionCaller caller, string room, string messageId, out ChatMessageRecord? stored)
    {
        stored = long.TryParse(messageId, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out long id)
            ? store.GetMessage(room, id)
            : null;
        if (stored is null) return ChatReplies.Refuse(ChatWire.Reasons.InvalidMessageId);
        return stored.Sender == caller.UserId ? null : ChatReplies.Refuse(ChatWire.Reasons.NotTheAuthor);
    }

    private string Reason(byte[] raw)
    {
        ChatMessageInput.Read(raw, settings.MaxMessageLength, out var reason);
        return reason;
    }

    /// <summary>The nick and the data text with the sender's own avatar, from the profile, whatever the body said.</summary>
    private (string Nick, string Data) SenderFields(string userId, ChatMessageInput input)
    {
        var profile = runtime.Documents.Get(ProfileDocuments.PathOf(userId)).Data;
        string nick = profile?.GetValueOrDefault(ProfileDocuments.DisplayNick) as string ?? "";
        string avatar = profile?.GetValueOrDefault(ProfileDocuments.Avatar) as string ?? "";
        if (input.Data is null) return (nick, "");
        string data = ChatReplies.WriteText(writer =>
        {
            writer.WriteStartObject();
            foreach (var (key, value) in input.Data) writer.WriteString(key, key == "avatar" ? avatar : value);
            writer.WriteEndObject();
        });
        return (nick, data);
    }

    /// <summary>The push: "data" is the JSON text of {nick, to, body, data}, whose own "data" is the message's data text.</summary>
    public static byte[] Envelope(string type, ChatMessageRecord message)
    {
        string inner = ChatReplies.WriteText(writer =>
        {
            writer.WriteStartObject();
            writer.WriteString("nick", message.Nick);
            writer.WriteString("to", message.Room);
            writer.WriteString("body", message.Body);
            if (message.Data.Length > 0) writer.WriteString("data", message.Data);
            writer.WriteEndObject();
        });
        return ChatReplies.Write(writer =>
        {
            writer.WriteStartObject();
            writer.WriteNumber("id", message.Id);
            writer.WriteString("type", type);
            writer.WriteString("from", message.Sender);
            writer.WriteString("data", inner);
            writer.WriteNumber("created", message.CreatedMs);
            writer.WriteEndObject();
        });
    }

    public IResult History(ChatSessionCaller caller, string room, string? count, string? beforeId)
    {
        if (RoomRefusal(caller, room) is { } refusal) return refusal;
        if (!int.TryParse(count, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n))
            return ChatReplies.Refuse(ChatWire.Reasons.InvalidQueryCount);
        long? before = null;
        if (beforeId is not null)
        {
            if (!long.TryParse(beforeId, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out long b))
                return ChatReplies.Refuse(ChatWire.Reasons.InvalidMessageId);
            before = b;
        }
        var messages = n == 0 ? [] : store.History(room, Math.Min(n, settings.MaxHistoryPage), before);
        return ChatReplies.Ok(ChatReplies.Write(writer =>
        {
            writer.WriteStartArray();
            foreach (var message in messages)
            {
                writer.WriteStartObject();
                writer.WriteNumber("id", message.Id);
                writer.WriteString("from", message.Sender);
                writer.WriteString("nick", message.Nick);
                writer.WriteString("to", message.Room);
                writer.WriteString("body", message.Body);
                writer.WriteNumber("created", message.CreatedMs);
                writer.WriteString("data", message.Data);
                writer.WriteEndObject();
            }
            writer.WriteEndArray();
        }));
    }

    public IResult User(string userId)
    {
        if (!ChatIds.IsValid(userId)) return ChatReplies.Refuse(ChatWire.Reasons.InvalidUserId);
        var profile = runtime.Documents.Get(ProfileDocuments.PathOf(userId)).Data;
        return ChatReplies.Ok(ChatReplies.Write(writer =>
        {
            writer.WriteStartObject();
            writer.WriteString("nick", profile?.GetValueOrDefault(ProfileDocuments.DisplayNick) as string ?? "");
            writer.WriteString("status_message", "");
            writer.WriteString("profile_url", profile?.GetValueOrDefault(ProfileDocuments.Avatar) as string ?? "");
            writer.WriteBoolean("is_online", rooms.IsOnline(userId));
            writer.WriteEndObject();
        }));
    }

    public void LogRefusedReport(string userId) => log.LogInformation("Chat report refused for {User}: quota", userId);
}
