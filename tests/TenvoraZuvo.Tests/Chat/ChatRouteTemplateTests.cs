using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Routing;
using TenvoraZuvo.App.Chat.Client;
using TenvoraZuvo.LocalBackend.Chat;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.Tests.Chat;

/// <summary>
/// The chat's route templates are one set of names in <c>src/Wire</c>: the kit fills them and the back end maps them.
/// The texts here are written out, so a wrong shared constant fails on both sides.
/// </summary>
public sealed class ChatRouteTemplateTests
{
    /// <summary>Every chat route the back end maps, by method and pattern.</summary>
    public static readonly TheoryData<string, string> MappedRoutes = new()
    {
        { "GET", "/chat/endpoint" },
        { "POST", "/v1/sessions" },
        { "POST", "/v1/channels/{cid}/subscribers" },
        { "DELETE", "/v1/channels/{cid}/subscribers" },
        { "GET", "/v1/channels/{cid}/messages" },
        { "POST", "/v1/channels/{cid}/messages" },
        { "POST", "/v1/channels/{cid}/messages/{mid}" },
        { "DELETE", "/v1/channels/{cid}/messages/{mid}" },
        { "POST", "/v1/channels/{cid}/bans" },
        { "DELETE", "/v1/channels/{cid}/bans" },
        { "POST", "/v1/channels/{cid}/mutes" },
        { "DELETE", "/v1/channels/{cid}/mutes" },
        { "GET", "/v1/groups/{gid}" },
        { "GET", "/v1/groups/{gid}/members" },
        { "GET", "/v1/groups/{gid}/messages" },
        { "POST", "/v1/groups/{gid}/messages" },
        { "GET", "/v1/users/{uid}/groups" },
        { "POST", "/v1/users/{uid}/groups/{gid}" },
        { "DELETE", "/v1/users/{uid}/groups/{gid}" },
        { "GET", "/v1/users/{uid}" },
        { "POST", "/v1/users/{uid}/subscribers" },
        { "DELETE", "/v1/users/{uid}/subscribers" },
        { "POST", "/v1/notifications" },
        { "DELETE", "/v1/notifications" },
        { "POST", "/v1/events" },
        { "POST", "/v1/moderatedTexts" },
        { "POST", "/v1/reports" },
    };

    [Fact]
    public void TheBackEndMapsExactlyTheChatRoutesTheKitCalls()
    {
        var expected = MappedRoutes.Select(row => (string)row[0] + " " + (string)row[1]).Order(StringComparer.Ordinal).ToList();
        Assert.Equal(expected, MappedChatRoutes());
    }

    [Theory]
    [InlineData(VocoraConfig.API_PATH_SESSIONS, new string[0], "/sessions")]
    [InlineData(VocoraConfig.API_PATH_EVENTS, new string[0], "/events")]
    [InlineData(VocoraConfig.API_PATH_REPORTS, new string[0], "/reports")]
    [InlineData(VocoraConfig.API_PATH_CONTENT_MODERATION, new string[0], "/moderatedTexts")]
    [InlineData(VocoraConfig.API_PATH_USER_NOTIFICATIONS, new string[0], "/notifications")]
    [InlineData(VocoraConfig.API_PATH_MESSAGES, new[] { "global" }, "/channels/global/messages")]
    [InlineData(VocoraConfig.API_PATH_SUBSCRIBERS, new[] { "global" }, "/channels/global/subscribers")]
    [InlineData(VocoraConfig.API_PATH_MESSAGE_ACTION, new[] { "global", "7" }, "/channels/global/messages/7")]
    [InlineData(VocoraConfig.API_PATH_BAN, new[] { "global" }, "/channels/global/bans")]
    [InlineData(VocoraConfig.API_PATH_MUTE, new[] { "global" }, "/channels/global/mutes")]
    [InlineData(VocoraConfig.API_PATH_GROUP, new[] { "g1" }, "/groups/g1")]
    [InlineData(VocoraConfig.API_PATH_GROUP_MEMBERS, new[] { "g1" }, "/groups/g1/members")]
    [InlineData(VocoraConfig.API_PATH_GROUP_MEMBER, new[] { "g1", "ann" }, "/groups/g1/members/ann")]
    [InlineData(VocoraConfig.API_PATH_GROUP_MESSAGES, new[] { "g1" }, "/groups/g1/messages")]
    [InlineData(VocoraConfig.API_PATH_USER_GROUPS, new[] { "ann" }, "/users/ann/groups")]
    [InlineData(VocoraConfig.API_PATH_USER_GROUP, new[] { "ann", "g1" }, "/users/ann/groups/g1")]
    [InlineData(VocoraConfig.API_PATH_USER, new[] { "ann" }, "/users/ann")]
    [InlineData(VocoraConfig.API_PATH_USER_SUBCRIBERS, new[] { "ann" }, "/users/ann/subscribers")]
    public void TheKitFillsEachTemplateToItsPath(string template, string[] ids, string path) =>
        Assert.Equal(path, VocoraConfig.FillPath(template, ids));

    [Theory]
    [InlineData("/channels/{0}/messages/{1}", new[] { "cid", "mid" }, "/channels/{cid}/messages/{mid}")]
    [InlineData("/users/{0}", new[] { "uid" }, "/users/{uid}")]
    [InlineData("/events", new string[0], "/events")]
    public void ATemplateBecomesARouteWithItsNamedHoles(string template, string[] names, string route) =>
        Assert.Equal(route, ChatWire.RouteOf(template, names));

    [Theory]
    [InlineData("/users/{0}", new string[0])]
    [InlineData("/users/{0}", new[] { "uid", "gid" })]
    [InlineData("/channels/{0}/messages/{1}", new[] { "cid" })]
    public void ATemplateAndNamesThatDoNotMatchAreRefused(string template, string[] names) =>
        Assert.Throws<ArgumentException>(() => ChatWire.RouteOf(template, names));

    [Fact]
    public void TheKitsVersionIsTheOneTheBackEndMaps() => Assert.Equal("v1", VocoraConfig.API_VERSION);

    [Fact]
    public void TheEndpointReplyKeysAreTheOnesTheAppReads() =>
        Assert.Equal(["apiBaseUrl", "mqttHost", "mqttPort", "mqttUseTls"],
            [ChatWire.EndpointApiBaseUrl, ChatWire.EndpointMqttHost, ChatWire.EndpointMqttPort, ChatWire.EndpointMqttUseTls]);

    private static List<string> MappedChatRoutes()
    {
        var builder = WebApplication.CreateSlimBuilder();
        ChatRoutes.AddServices(builder.Services);
        var app = builder.Build();
        ChatRoutes.Map(app);
        return ((IEndpointRouteBuilder)app).DataSources
            .SelectMany(source => source.Endpoints)
            .OfType<RouteEndpoint>()
            .SelectMany(endpoint => (endpoint.Metadata.GetMetadata<HttpMethodMetadata>()?.HttpMethods ?? ["ANY"])
                .Select(method => method + " " + endpoint.RoutePattern.RawText))
            .Order(StringComparer.Ordinal)
            .ToList();
    }
}
