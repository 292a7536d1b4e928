using TenvoraZuvo.App.Chat.Kit;
using TenvoraZuvo.App.UI.Shell;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Ui;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.App.Accounts;

/// <summary>
/// Shows a player's avatar value in a round image: nothing or an unusable value gives the default picture; a preset
/// value gives its built-in picture (no network, no disk); an uploaded picture's address on an allowed picture host is
/// loaded through <see cref="ImageCache"/> (cached, shown at once), the image staying empty while it loads and when it
/// fails. A load that lands after the view was asked for another value is dropped, so a recycled row never shows an
/// earlier player's face. A downloaded picture is released once the view shows anything else or goes away. Main
/// thread only.
/// </summary>
public sealed class AvatarView : Component, IVocoraAvatarView
{
    /// <summary>The image the avatar is drawn in.</summary>
    public Image? playerAvatar;

    /// <summary>The picture shown when there is no avatar.</summary>
    public Sprite? defaultAvatar;

    // Grows with every request to show something; a download answers only the request it was started for.
    private int _request;
    private string? _asked;
    // The downloaded picture this view shows; it is the view's own copy (every load decodes its own texture).
    private Texture2D? _downloaded;

    /// <summary>The avatar value the view was last asked to show (null after <see cref="Reset"/> or a sprite).</summary>
    public string? Asked => _asked;

    /// <summary>Shows the avatar value: empty, a preset value, or the address of an uploaded picture.</summary>
    public void SetAvatar(string? avatar)
    {
        int request = ++_request;
        _asked = avatar;
        if (string.IsNullOrEmpty(avatar))
        {
            Show(defaultAvatar);
            return;
        }
        if (avatar.Contains(AvatarPresets.Marker, StringComparison.Ordinal))
        {
            // The picture is looked up by its number in the table; nothing of the text becomes a resource path.
            Show(AvatarPresets.TryGetNumber(avatar, out var number) ? AvatarPictures.Preset(number) ?? defaultAvatar : defaultAvatar);
            return;
        }
        if (!IsAllowedPictureAddress(avatar))
        {
            // Avatars come from other players' profiles: no request goes anywhere but our own picture hosts.
            Show(defaultAvatar);
            return;
        }
        Show(null);
        Load(avatar, request);
    }

    /// <summary>Shows the default picture.</summary>
    public void Reset()
    {
        ++_request;
        _asked = null;
        Show(defaultAvatar);
    }

    /// <summary>Shows the given picture unchanged (a picture just picked, before it is uploaded).</summary>
    public void SetSprite(Sprite? sprite)
    {
        ++_request;
        _asked = null;
        Show(sprite);
    }

    protected override void OnDestroy()
    {
        ++_request;
        ReleaseDownloaded(keep: null);
    }

    /// <summary>An absolute http or https address on one of <see cref="ImageCache.AllowedHosts"/>.</summary>
    public static bool IsAllowedPictureAddress(string avatar) =>
        Uri.TryCreate(avatar, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && ImageCache.AllowedHosts.Contains(uri.IdnHost.Trim('[', ']').TrimEnd('.').ToLowerInvariant());

    // The picture goes into a private, hidden image first and moves into the shown one only while this request is
    // still the latest; a stale picture is released at once.
    private void Load(string address, int request)
    {
        var holder = Widgets.Image(GameObject, "AvatarDownload", Color.White);
        holder.GameObject.SetActive(false);
        ImageCache.get().load(address).setCached(true).setFadeTime(0).into(holder)
            .withLoadedAction(() => Adopt(holder, request))
            .withEndAction(() => Discard(holder))
            .start();
    }

    private void Adopt(Image holder, int request)
    {
        if (IsDestroyed || request != _request || holder.IsDestroyed || holder.Sprite is not { } picture) return;
        holder.Sprite = null;
        Show(picture);
        _downloaded = picture.Texture;
    }

    private static void Discard(Image holder)
    {
        if (holder.IsDestroyed) return;
        var stale = holder.Sprite?.Texture;
        holder.Sprite = null;
        if (stale is { References: 0 }) stale.Unload();
        Destroy(holder.GameObject);
    }

    private void Show(Sprite? sprite)
    {
        if (playerAvatar != null && !playerAvatar.IsDestroyed) playerAvatar.Sprite = sprite;
        ReleaseDownloaded(keep: sprite?.Texture);
    }

    private void ReleaseDownloaded(Texture2D? keep)
    {
        var previous = _downloaded;
        if (previous == null || ReferenceEquals(previous, keep)) return;
        _downloaded = null;
        // Only this view ever showed that copy; once nothing shows it, its memory and GPU copy go.
        if (previous.References == 0) previous.Unload();
    }
}
