using System.Globalization;

namespace TenvoraZuvo.App.Chat.Client;

/// <summary>One row of a message list: a message or a date header, with its local id, delivery and translation state.</summary>
public class VocoraMessageCellModel : VocoraChannelMessage
{
#pragma warning disable CA1707 // the key name is the one the chat screens share
    public const string KEY_CLIENT_ID = "clientId";
#pragma warning restore CA1707

    public VocoraMessageCellModel()
    {
    }

    public VocoraMessageCellModel(long id, string? from, string? nick, string? to, string? body,
        Dictionary<string, string>? data, Dictionary<string, string>? translations, long created)
        : base(id, from, nick, to, body, data, translations, created)
    {
        DeliveryState = VocoraChatCellDeliveryState.Pending;
        TranslationState = VocoraChatCellTranslationState.Translated;
        AlternateId = ReadClientId(data);
    }

    public VocoraChatCellType Type { get; set; } = VocoraChatCellType.ChatCell;

    /// <summary>The sending client's local id from "clientId"; 0 when it is missing or not a decimal 64-bit integer.</summary>
    public long AlternateId { get; set; }

    public VocoraChatCellDeliveryState DeliveryState { get; set; }

    public VocoraChatCellTranslationState TranslationState { get; set; }

    private static long ReadClientId(Dictionary<string, string>? data)
    {
        if (data is null || !data.TryGetValue(KEY_CLIENT_ID, out var text)) return 0;
        return long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value) ? value : 0;
    }

    /// <summary>Copies every field of <paramref name="other"/> except <see cref="Type"/>.</summary>
    public void Update(VocoraMessageCellModel other)
    {
        ArgumentNullException.ThrowIfNull(other);
        Id = other.Id;
        From = other.From;
        To = other.To;
        Nick = other.Nick;
        Body = other.Body;
        Data = other.Data;
        Translations = other.Translations;
        Created = other.Created;
        AlternateId = other.AlternateId;
        DeliveryState = other.DeliveryState;
        TranslationState = other.TranslationState;
    }

    public void ToggleTranslationState() =>
        TranslationState = TranslationState == VocoraChatCellTranslationState.Original
            ? VocoraChatCellTranslationState.Translated
            : VocoraChatCellTranslationState.Original;

    /// <summary>The text the cell shows: the translation into the chat language when translated and present, else the body.</summary>
    public string GetActiveMessage()
    {
        if (TranslationState == VocoraChatCellTranslationState.Original) return Body;
        return Translations is not null && Translations.TryGetValue(GetLanguageCode(), out var text) ? text : Body;
    }

    public static string GetLanguageCode()
    {
        string? code = VocoraService.TryGetInstance(out var service) ? service!.Language?.Code : null;
        if (!string.IsNullOrEmpty(code)) return code;
        VocoraLogger.E("Unable to get LanguageCode");
        return VocoraLanguageCodes.English.Code;
    }
}
