namespace TenvoraZuvo.App.Chat.Client;

public enum VocoraChatCellTranslationState
{
    Original = 0,
    Translated = 1,
}
