namespace TenvoraZuvo.App.Chat.Client;

/// <summary>Usage events of the chat users.</summary>
public interface IVocoraIngestionClient
{
    string? BuildVer { get; set; }

    string? CustomDimesion01 { get; set; }

    string? CustomDimesion02 { get; set; }

    string? CustomDimesion03 { get; set; }

    bool IsOpen { get; }

    void ProductPurchased(string? productId, double amount, string? currency, string? receipt);

    void TextMessageSent(string? channelId, string? content, string? senderNick);
}
