/*
 * Fills a channel message from JSON: the text constructor parses and hands over to the object
 * constructor, which sets the inherited properties one by one. A missing key gives a null text or
 * a 0 number.
 */
using System.Text.Json.Nodes;

namespace TenvoraZuvo.App.Chat.Client;

/// <summary>A message read from a REST answer; unlike the realtime reading it does not refuse a missing from or to.</summary>
public sealed class VocoraJsonChannelMessage : VocoraChannelMessage
{
    public const string KEY_ID = "id";
    public const string KEY_FROM = "from";
    public const string KEY_NICK = "nick";
    public const string KEY_TO = "to";
    public const string KEY_BODY = "body";
    public const string KEY_CREATED = "created";
    public const string KEY_DATA = "data";
    public const string KEY_TRANSLATIONS = "translations";
    public const string KEY_LOCALE = "locale";
    public const string KEY_TRANSLATE = "translate";
    public const string KEY_PERSIST = "persist";
    public const string KEY_FILTER = "filter";

    /// <exception cref="InvalidDataException">The text is not a JSON object.</exception>
    public VocoraJsonChannelMessage(string json) : this(VocoraJsonReader.ParseObject(json))
    {
    }

    public VocoraJsonChannelMessage(JsonObject json)
    {
        Id = VocoraJsonReader.Number(json, KEY_ID);
        From = VocoraJsonReader.Text(json, KEY_FROM);
        Nick = VocoraJsonReader.Text(json, KEY_NICK);
        To = VocoraJsonReader.Text(json, KEY_TO);
        // Only a missing key gives the empty body; a JSON null comes through as the text "null".
        Body = VocoraJsonReader.Text(json, KEY_BODY) ?? "";
        Created = VocoraJsonReader.Number(json, KEY_CREATED);
        // Works for an object and for a text that holds one, since Text turns an object back into
        // JSON before it is parsed. Unreadable data leaves Data unset.
        if (json.ContainsKey(KEY_DATA) && VocoraJsonReader.TryParseObject(VocoraJsonReader.Text(json, KEY_DATA)) is { } data)
            Data = VocoraJsonReader.TextMap(data);
        // Accepts only a real object here; a text holding JSON is passed over.
        if (json.TryGetPropertyValue(KEY_TRANSLATIONS, out var translations) && translations is JsonObject map)
            Translations = VocoraJsonReader.TextMap(map);
    }
}
