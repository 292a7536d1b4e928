namespace TenvoraZuvo.App.Chat.Kit;

/// <summary>The kit's built-in texts; only "en" exists, and a missing key reads as the key itself.</summary>
public sealed class LocalizationService : IServiceLocalization
{
    private string m_language = "en";

    private readonly Dictionary<string, Dictionary<string, string>> m_resources = new(StringComparer.Ordinal)
    {
        ["en"] = new(StringComparer.Ordinal)
        {
            ["Message_PlaceHolderTypeMsg"] = "Write a message...",
            ["DateFormat_Yesterday"] = "Yesterday",
            ["DateFormat_Today"] = "Today",
            ["Channels_Group"] = "Group",
            ["Channels_Title"] = "Channels",
            ["General_SocketConnecting"] = "Connecting...",
            ["General_SocketConnected"] = "Connected",
        },
    };

    public override string Language { get => m_language; set => m_language = value ?? "en"; }

    public override string GetText(string id)
    {
        if (m_resources.TryGetValue(m_language, out var table) && table.TryGetValue(id, out var text)) return text;
        return id;
    }
}
