using TenvoraZuvo.App.Chat.Client;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.App.Chat.Kit;

/// <summary>Supplies the custom content view of a message that carries data.</summary>
public interface IVocoraCustomMessageCellViewDataSource
{
    RectTransform? GetCustomMessageCellViewNode(VocoraChannelMessage message);
}
