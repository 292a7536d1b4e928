namespace TenvoraZuvo.App.Chat.Client;

public enum VocoraChatCellType
{
    ChatCell = 0,
    DateCell = 1,
}
