namespace TenvoraZuvo.Wire;

/// <summary>
/// The push frames of the event channel. Client to server, after each connect:
/// <c>{"op":"pushBind","id":0,"data":{"token":t}}</c> asks for the messages of push token t, which must be the
/// connection's user's (else an error frame with id 0 answers). Server to client:
/// <c>{"op":"message","id":0,"data":{"from":topic,"notification":{"title":..,"body":..},"data":{k:v}}}</c>,
/// where "notification" is left out for a data-only message.
/// </summary>
public static class PushWire
{
    /// <summary>The frame id of push frames; listens start at 1.</summary>
    public const long FrameId = 0;

    public const string TokenKey = "token";
    public const string FromKey = "from";
    public const string NotificationKey = "notification";
    public const string TitleKey = "title";
    public const string BodyKey = "body";
    public const string DataKey = "data";

    /// <summary>"/topics/" and 1 to 200 of letters, digits and "-_.~%".</summary>
    public static bool IsValidTopic(string? topic)
    {
        const string prefix = "/topics/";
        if (topic is null || !topic.StartsWith(prefix, StringComparison.Ordinal)) return false;
        var name = topic.AsSpan(prefix.Length);
        if (name.Length is 0 or > 200) return false;
        foreach (var c in name)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.' or '~' or '%')) return false;
        return true;
    }

    /// <summary>A token as the server issues them: 43 characters of unpadded URL-safe Base64 (32 random bytes).</summary>
    public static bool IsValidToken(string? token)
    {
        if (token is not { Length: 43 }) return false;
        foreach (var c in token)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '-' or '_')) return false;
        return true;
    }
}
