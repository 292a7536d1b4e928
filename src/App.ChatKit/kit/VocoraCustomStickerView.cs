/*
 * Puts a stored sprite into its image when the message cell loads it, so SetSticker has to come
 * before LoadView.
 */
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.App.Chat.Kit;

/// <summary>A custom cell content showing a sticker, aligned middle-right.</summary>
public class VocoraCustomStickerView : IVocoraCustomMessageCellView
{
    public Image? StickerImage;
    public Sprite? sticker;

    public void SetSticker(Sprite? value) => sticker = value;

    /// <summary>
    /// The alignment is set on the parent's layout element, so the view must already be attached,
    /// as SetCustomData does before this call.
    /// </summary>
    public override void LoadView()
    {
        base.LoadView();
        if (StickerImage != null) StickerImage.Sprite = sticker;
        var element = GameObject.Parent?.GetComponent<CustomLayoutGroupElement>();
        if (element != null) element.anchor = Alignment.MiddleRight;
    }
}
