namespace TenvoraZuvo.App.Chat.Kit;

/// <summary>The sprites of a chat theme.</summary>
public enum ThemeSprite
{
    ChannelActivatedButton = 0,
    ChannelDeactivatedButton = 1,
    ChannelBackground = 2,
    ChannelBackgroundGlow = 3,
    ChannelHeader = 4,
    ChannelFooter = 5,
    CloseButton = 6,
    SendButton = 7,
    MoreButton = 8,
    DeliveryStatusIcon = 9,
    TranslationIcon = 10,
    LatestPageIcon = 11,
    HeaderActivatedButton = 12,
    HeaderDeactivatedButton = 13,
    HeaderTabsBackground = 14,
    HeaderTabsBackgroundGlow = 15,
    LoadHistoryIcon = 16,
    MessagesBackground = 17,
    OtherChatBackground = 18,
    OwnChatCellBackground = 19,
    MessageInputBackground = 20,
    RecentIcon = 21,
}
