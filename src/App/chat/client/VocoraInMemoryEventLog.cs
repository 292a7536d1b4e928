namespace TenvoraZuvo.App.Chat.Client;

/// <summary>The usage events in memory, lost when the app ends. Nothing records events yet, so it stays empty.</summary>
public sealed class VocoraInMemoryEventLog : IVocoraEventLog
{
    public int Count => 0;
}
