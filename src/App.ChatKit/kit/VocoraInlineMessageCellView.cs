/*
 * Fills one row of the compact list from a message model. Rows are reused for other messages, so
 * SetData has to overwrite or clear whatever the previous one left behind.
 */
using TenvoraZuvo.App.Chat.Client;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.App.Chat.Kit;

/// <summary>A row of the in-show chat: small avatar (presets only), nick and text.</summary>
public class VocoraInlineMessageCellView : VocoraMessageCellView
{
    public Label? NickLabel;
    public IVocoraAvatarView? avatarView;
    public VocoraTranslationToggleComponent? translateToggleImage;

    public override void SetData(VocoraMessageCellModel model, bool appTranslationEnabled)
    {
        base.SetData(model, appTranslationEnabled);
        if (NickLabel != null) NickLabel.Text = model.Nick ?? "";
        SetMessageText(model.GetActiveMessage() ?? "");
        if (avatarView == null) return;
        // Clearing comes first, so a message without a usable avatar does not show the previous
        // row's picture.
        avatarView.Reset();
        // The match is case-sensitive: a value containing "myUrl" is shown, one with "myurl"
        // leaves the avatar cleared.
        if (model.Data != null && model.Data.TryGetValue("avatar", out var avatar) && avatar.Contains("myUrl", StringComparison.Ordinal))
            avatarView.SetAvatar(avatar);
    }
}
