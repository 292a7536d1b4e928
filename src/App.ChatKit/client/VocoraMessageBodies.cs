namespace TenvoraZuvo.App.Chat.Client;

/// <summary>The request bodies the chat operations share, in the kit's JSON format.</summary>
public static class VocoraMessageBodies
{
    /// <summary>"data" is a JSON string holding the data map as an object, or "" without a map; "locale" only when set.</summary>
    public static string Message(string nick, string body, string? locale, IEnumerable<KeyValuePair<string, string>>? data,
        bool translate, bool filter, bool persist)
    {
        var members = new VocoraJsonMembers()
            .Add("nick", nick)
            .Add("body", body)
            .Add("persist", persist)
            .Add("filter", filter)
            .Add("translate", translate)
            .Add("data", data is null ? "" : VocoraJsonWriter.Write(data.Select(p => new KeyValuePair<string, object?>(p.Key, p.Value)).ToList()));
        if (!string.IsNullOrEmpty(locale)) members.Add("locale", locale);
        return VocoraJsonWriter.Write(members);
    }

    public static string User(string userId) => VocoraJsonWriter.Write(new VocoraJsonMembers().Add("user_id", userId));

    /// <summary>The path of a message query: the count, and the before id only when above 0.</summary>
    public static string Query(string path, int count, long beforeId) =>
        path + "?count=" + count.ToString(System.Globalization.CultureInfo.InvariantCulture)
        + (beforeId > 0 ? "&before_id=" + beforeId.ToString(System.Globalization.CultureInfo.InvariantCulture) : "");

    /// <exception cref="InvalidDataException">The answer is not a JSON array of objects.</exception>
    public static List<VocoraChannelMessage> Messages(string? text)
    {
        var list = new List<VocoraChannelMessage>();
        foreach (var element in VocoraJsonReader.ParseArray(text))
            list.Add(new VocoraJsonChannelMessage(element as System.Text.Json.Nodes.JsonObject ?? throw new InvalidDataException("Not a message object.")));
        return list;
    }
}
