namespace TenvoraZuvo.App.Chat.Client;

public enum VocoraClientState
{
    Closed = 0,
    Opened = 1,
}
