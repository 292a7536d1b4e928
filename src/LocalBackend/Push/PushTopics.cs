using TenvoraZuvo.LocalBackend.Callables;
using TenvoraZuvo.LocalBackend.Documents;
using TenvoraZuvo.LocalBackend.Kernel;
using TenvoraZuvo.Wire;
using TenvoraZuvo.Wire.Functions;
using TenvoraZuvo.Wire.Documents;

namespace TenvoraZuvo.LocalBackend.Push;

/// <summary>
/// The server side of the topic functions: subscribes or unsubscribes the push token stored in the caller's profile
/// ("fcmToken"). The token must be one issued to the caller; a profile naming someone else's token changes nothing.
/// </summary>
public static class PushTopics
{
    public const string SubscribeFunction = ChannelCalls.Subscribe;
    public const string UnsubscribeFunction = ChannelCalls.Unsubscribe;

    /// <summary>Registers <c>channelsSubscribe</c> and <c>channelsUnsubscribe</c>: a bare list of topics in, a bool out.</summary>
    public static void Register(CallableRegistry registry)
    {
        registry.Register(SubscribeFunction, context => Subscribe(context.Runtime, context.UserId, TopicsOf(context.Data).Topics));
        registry.Register(UnsubscribeFunction, context => Unsubscribe(context.Runtime, context.UserId, TopicsOf(context.Data).Topics));
    }

    /// <summary>True when the caller's profile token now receives the topics; false when the profile holds no token of the caller.</summary>
    public static bool Subscribe(BackendRuntime runtime, string userId, IReadOnlyList<string> topics)
    {
        var token = ProfileToken(runtime, userId);
        if (token is null) return false;
        PushTokenStore.Subscribe(runtime.Database, token, topics);
        return true;
    }

    public static bool Unsubscribe(BackendRuntime runtime, string userId, IReadOnlyList<string> topics)
    {
        var token = ProfileToken(runtime, userId);
        if (token is null) return false;
        PushTokenStore.Unsubscribe(runtime.Database, token, topics);
        return true;
    }

    /// <summary>The topics the caller's profile token is subscribed to (empty without a token of the caller).</summary>
    public static IReadOnlyList<string> SubscribedTopics(BackendRuntime runtime, string userId)
    {
        var token = ProfileToken(runtime, userId);
        return token is null ? [] : PushTokenStore.TopicsOf(runtime.Database, token);
    }

    /// <summary>The data of a topic call: a list of 1 to 20 valid topic names, else a code 3 refusal.</summary>
    public static ChannelCalls.TopicsRequest TopicsOf(object? data)
    {
        if (data is not List<object?> list || list.Count is 0 or > ChannelCalls.MaxTopics)
            throw CallableException.InvalidArgument("The data must be a list of 1 to 20 topics.");
        var topics = new List<string>(list.Count);
        foreach (var item in list)
        {
            if (item is not string topic || !PushWire.IsValidTopic(topic))
                throw CallableException.InvalidArgument("Not a valid topic name.");
            topics.Add(topic);
        }
        return new ChannelCalls.TopicsRequest(topics);
    }

    private static string? ProfileToken(BackendRuntime runtime, string userId)
    {
        var profile = runtime.Documents.Get(UserProfileDocument.PathOf(userId)).Data;
        if (profile is null || !profile.TryGetValue(UserProfileDocument.FcmToken, out var value) || value is not string token || !PushWire.IsValidToken(token))
            return null;
        return PushTokenStore.OwnerOf(runtime.Database, token) == userId ? token : null;
    }
}
