namespace TenvoraZuvo.Wire.Functions;

/// <summary>The push-topic functions: the caller's profile push token joins or leaves topics.</summary>
public static class ChannelCalls
{
    public const string Subscribe = "channelsSubscribe";
    public const string Unsubscribe = "channelsUnsubscribe";

    /// <summary>Most topics one call names.</summary>
    public const int MaxTopics = 20;

    /// <summary>
    /// channelsSubscribe and channelsUnsubscribe: the bare list of topics (see <see cref="PushWire.IsValidTopic"/>);
    /// answers true when the caller's profile token was changed, false when the profile holds no token of the caller.
    /// </summary>
    public sealed record TopicsRequest(IReadOnlyList<string> Topics)
    {
        public IReadOnlyList<string> ToWire() => Topics;
    }
}
