using KitUtils = TenvoraZuvo.App.Chat.Client.UI.Utils;
using TenvoraZuvo.App.Chat.Client;

namespace TenvoraZuvo.App.Chat.Kit;

/// <summary>A date header: "Today", "Yesterday", a weekday name or a short date.</summary>
public class VocoraMessageDateHeaderCellView : VocoraMessageCellView
{
    public override void SetData(VocoraMessageCellModel model, bool appTranslationEnabled)
    {
        base.SetData(model, appTranslationEnabled);
        if (MessageLabel != null) MessageLabel.Text = KitUtils.GetFormattedTimeForUnixTimeStamp(model.Created, false, false);
    }
}
