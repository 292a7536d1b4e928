namespace TenvoraZuvo.App.Chat.Client;

/// <summary>A channel message as the service sends it; the app's cell model copies and updates it.</summary>
public class VocoraChannelMessage
{
    public VocoraChannelMessage()
    {
    }

    /// <exception cref="VocoraException">"invalid_message_from" or "invalid_message_to" when either is missing.</exception>
    public VocoraChannelMessage(long id, string? from, string? nick, string? to, string? body,
        Dictionary<string, string>? data, Dictionary<string, string>? translations, long created)
    {
        if (from is null) throw new VocoraException(VocoraError.ERROR_BAD_ARGUMENT, "invalid_message_from");
        if (to is null) throw new VocoraException(VocoraError.ERROR_BAD_ARGUMENT, "invalid_message_to");
        Id = id;
        From = from;
        Nick = nick;
        To = to;
        Body = body ?? "";
        Data = data;
        Translations = translations;
        Created = created;
    }

    public long Id { get; set; }

    public string? From { get; set; }

    public string? Nick { get; set; }

    public string? To { get; set; }

    public string Body { get; set; } = "";

    public Dictionary<string, string>? Data { get; set; }

    public Dictionary<string, string>? Translations { get; set; }

    public long Created { get; set; }
}
