using TenvoraZuvo.App.Chat.Client;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.App.Chat.Kit;

/// <summary>
/// The user's own message: the body and the delivery icons (pending none, sent one, published delivered); a message
/// given up shows "Not sent" in place of its time.
/// </summary>
public class VocoraMessageUserCellView : VocoraMessageCellView
{
    public const string NotSentText = "Not sent";

    public Image? DeliveryStatusImage;
    public Image? SentStatusImage;

    public override void SetData(VocoraMessageCellModel model, bool appTranslationEnabled)
    {
        base.SetData(model, appTranslationEnabled);
        SetMessageText(model.Body ?? "");
        switch (model.DeliveryState)
        {
            case VocoraChatCellDeliveryState.Published:
                DeliveryStatusImage?.GameObject.SetActive(true);
                SentStatusImage?.GameObject.SetActive(false);
                break;
            case VocoraChatCellDeliveryState.Sent:
                SentStatusImage?.GameObject.SetActive(true);
                DeliveryStatusImage?.GameObject.SetActive(false);
                break;
            case VocoraChatCellDeliveryState.Pending:
                SentStatusImage?.GameObject.SetActive(false);
                DeliveryStatusImage?.GameObject.SetActive(false);
                break;
            case VocoraChatCellDeliveryState.NotSent:
                SentStatusImage?.GameObject.SetActive(false);
                DeliveryStatusImage?.GameObject.SetActive(false);
                if (TimeLabel != null) TimeLabel.Text = NotSentText;
                break;
        }
    }
}
