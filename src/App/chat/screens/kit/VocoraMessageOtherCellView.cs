using TenvoraZuvo.App.Accounts;
using TenvoraZuvo.App.Chat.Client;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.App.Chat.Screens.Kit;

/// <summary>
/// Another user's message: nick, avatar and the active text. The avatar goes through <see cref="AvatarView"/>, which
/// shows presets and loads pictures only from the allowed hosts.
/// </summary>
public class VocoraMessageOtherCellView : VocoraMessageOtherRepeatCellView
{
    public Label? NickLabel;
    public AvatarView? avatarView;

    public override void SetData(VocoraMessageCellModel model, bool appTranslationEnabled)
    {
        base.SetData(model, appTranslationEnabled);
        if (NickLabel != null) NickLabel.Text = model.Nick ?? "";
        if (avatarView == null) return;
        avatarView.Reset();
        if (model.Data != null && model.Data.TryGetValue("avatar", out var avatar)) avatarView.SetAvatar(avatar);
    }
}
