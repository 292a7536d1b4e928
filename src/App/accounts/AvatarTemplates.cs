using TenvoraZuvo.App.UI.Shell;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.App.Accounts;

/// <summary>
/// The avatar widgets as screens and list cells build them: a round picture of a given size, the user's own avatar,
/// and a selectable cell of the preset grid. Each is built inactive and activated once wired, so its enable hooks see
/// every part. Object names follow the components' fields so tests find them by name.
/// </summary>
public static class AvatarTemplates
{
    /// <summary>A round avatar of <paramref name="size"/> canvas units, centred on its anchor, showing the default picture.</summary>
    public static AvatarView Avatar(GameObject parent, string name, float size)
    {
        var rect = Widgets.Node(parent, name, active: false);
        rect.Sized(size, size);
        var view = Build(rect.GameObject);
        rect.GameObject.SetActive(true);
        return view;
    }

    /// <summary>The signed-in user's avatar, following the profile while active.</summary>
    public static PlayerAvatarView PlayerAvatar(GameObject parent, string name, float size)
    {
        var rect = Widgets.Node(parent, name, active: false);
        rect.Sized(size, size);
        var player = rect.GameObject.AddComponent<PlayerAvatarView>();
        player.avatar = Build(rect.GameObject);
        rect.GameObject.SetActive(true);
        return player;
    }

    /// <summary>A preset-grid cell: the avatar inside a gold selection ring (hidden until selected), the whole cell a button.</summary>
    public static AvatarCellView AvatarCell(GameObject parent, string name, float size)
    {
        var rect = Widgets.Node(parent, name, active: false);
        rect.Sized(size, size);
        var touch = rect.GameObject.AddComponent<Image>();
        touch.Color = Color.Clear;
        var button = rect.GameObject.AddComponent<Button>();
        button.TargetGraphic = touch;
        var selection = Widgets.Image(rect.GameObject, "selection", ShellTheme.Accent, ImageShape.Circle);
        selection.RectTransform.Stretch();
        selection.OutlineWidth = Math.Max(4, size * 0.06f);
        selection.RaycastTarget = false;
        selection.GameObject.SetActive(false);
        var avatarRect = Widgets.Node(rect.GameObject, "avatarView");
        avatarRect.Stretch(size * 0.1f, size * 0.1f, size * 0.1f, size * 0.1f);
        var cell = rect.GameObject.AddComponent<AvatarCellView>();
        cell.avatarView = Build(avatarRect.GameObject);
        cell.selection = selection.GameObject;
        cell.button = button;
        rect.GameObject.SetActive(true);
        return cell;
    }

    // The picture fills the widget and is drawn as a circle; it takes no touches (cells take them).
    private static AvatarView Build(GameObject holder)
    {
        var picture = Widgets.Image(holder, "playerAvatar", Color.White, ImageShape.Circle);
        picture.RectTransform.Stretch();
        picture.RaycastTarget = false;
        var view = holder.AddComponent<AvatarView>();
        view.playerAvatar = picture;
        view.defaultAvatar = AvatarPictures.Default;
        view.Reset();
        return view;
    }
}
