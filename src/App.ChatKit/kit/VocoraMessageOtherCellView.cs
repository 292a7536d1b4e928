using TenvoraZuvo.App.Chat.Client;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.App.Chat.Kit;

/// <summary>
/// Another user's message: nick, avatar and the active text. The avatar goes through the app's
/// <see cref="IVocoraAvatarView"/>.
/// </summary>
public class VocoraMessageOtherCellView : VocoraMessageOtherRepeatCellView
{
    public Label? NickLabel;
    public IVocoraAvatarView? avatarView;

    public override void SetData(VocoraMessageCellModel model, bool appTranslationEnabled)
    {
        base.SetData(model, appTranslationEnabled);
        if (NickLabel != null) NickLabel.Text = model.Nick ?? "";
        if (avatarView == null) return;
        avatarView.Reset();
        if (model.Data != null && model.Data.TryGetValue("avatar", out var avatar)) avatarView.SetAvatar(avatar);
    }
}
