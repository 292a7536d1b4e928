using TenvoraZuvo.App.Accounts;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.App.Chat.Screens;

/// <summary>
/// A row cell of an inline chat list: the sender's avatar, nick and message, both shown as typed. Only a preset
/// avatar is shown; any other value leaves the default picture, so a row never loads another player's upload.
/// Main thread only.
/// </summary>
public sealed class InlineChatCellView : Component
{
    /// <summary>The part of an avatar value that marks a preset picture.</summary>
    public const string PresetMarker = "myUrl";

    public AvatarView? avatar;
    public Label? nick;
    public Label? message;

    /// <summary>The rectangle of the message text, which the list measures for the row's height.</summary>
    public RectTransform? MessageRect { get; set; }

    public void SetData(InlineChatModel model)
    {
        ArgumentNullException.ThrowIfNull(model);
        if (avatar != null)
        {
            if (!string.IsNullOrEmpty(model.Avatar) && model.Avatar.Contains(PresetMarker, StringComparison.Ordinal)) avatar.SetAvatar(model.Avatar);
            else avatar.Reset();
        }
        if (nick != null)
        {
            nick.RichText = false;
            nick.Text = model.Nick;
        }
        if (message != null)
        {
            message.RichText = false;
            message.Text = model.Message;
        }
    }
}
