using KitUtils = TenvoraZuvo.App.Chat.Client.UI.Utils;
using TenvoraZuvo.App.Chat.Client;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.App.Chat.Kit;

/// <summary>The base of message cells: the text or a custom content view, and the local time of the message.</summary>
public class VocoraMessageCellView : VocoraBaseComponent
{
    public Image? BackgroundImage;
    public Label? MessageLabel;
    public RectTransform? CustomNode;
    public Label? TimeLabel;
    /// <summary>The emoji text on <see cref="MessageLabel"/>'s object, when the cell shows emoji as pictures.</summary>
    public TextWithEmoji? MessageEmoji;

    protected VocoraMessageCellModel? _model;
    protected bool _appTranslationEnabled;

    public int rowNumber { get; set; }

    public VocoraMessageCellModel? Model => _model;

    public RectTransform? messageRect => MessageLabel?.RectTransform;

    public virtual void SetData(VocoraMessageCellModel model, bool appTranslationEnabled)
    {
        _model = model;
        _appTranslationEnabled = appTranslationEnabled;
        if (TimeLabel != null)
            TimeLabel.Text = string.Format(System.Globalization.CultureInfo.CurrentCulture, "{0:h:mm tt}", KitUtils.GetDateTimeToUnixTime(model.Created));
        if (CustomNode != null)
        {
            CustomNode.DestroyChildren();
            CustomNode.GameObject.SetActive(false);
        }
        MessageLabel?.GameObject.SetActive(true);
    }

    /// <summary>Shows <paramref name="text"/> in the message label, through the emoji text when the cell has one.</summary>
    protected void SetMessageText(string text)
    {
        if (MessageEmoji != null) MessageEmoji.text = text;
        else if (MessageLabel != null) MessageLabel.Text = text;
    }

    public virtual void SetCustomData(RectTransform? customView)
    {
        if (CustomNode == null) return;
        CustomNode.GameObject.SetActive(true);
        MessageLabel?.GameObject.SetActive(false);
        CustomNode.DestroyChildren();
        if (customView == null) return;
        customView.GameObject.SetParent(CustomNode.GameObject);
        customView.GameObject.GetComponent<IVocoraCustomMessageCellView>()?.LoadView();
    }
}
