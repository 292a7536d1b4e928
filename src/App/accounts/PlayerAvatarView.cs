using TenvoraZuvo.App.Core;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.App.Accounts;

/// <summary>
/// The signed-in user's own avatar: while active it shows <see cref="UserService.UserAvatar"/> and follows
/// <see cref="UpdateProfileSignal"/>; when deactivated it stops following and shows the default picture. A preview set
/// with <see cref="SerAvatar"/> or <see cref="SetSprite"/> lasts until the next profile change, <see cref="Reset"/> or
/// deactivation. Main thread only.
/// </summary>
public sealed class PlayerAvatarView : Component
{
    /// <summary>The avatar widget it drives.</summary>
    public AvatarView? avatar;

    protected override void OnEnable()
    {
        Signals.Get<UpdateProfileSignal>().AddListener(HandleProfileUpdate);
        HandleProfileUpdate();
    }

    protected override void OnDisable()
    {
        Signals.Get<UpdateProfileSignal>().RemoveListener(HandleProfileUpdate);
        avatar?.Reset();
    }

    /// <summary>Shows an avatar value (the name is spelled so): a preview of a preset choice.</summary>
    public void SerAvatar(string? url) => avatar?.SetAvatar(url);

    public void SetSprite(Sprite? sprite) => avatar?.SetSprite(sprite);

    /// <summary>Shows the user's stored avatar again.</summary>
    public void Reset() => HandleProfileUpdate();

    private void HandleProfileUpdate()
    {
        // The avatar also draws on screens built before the user service exists (and after it is gone): it shows the
        // placeholder then.
        var user = ServiceProvider.Find<UserService>();
        avatar?.SetAvatar(user?.UserAvatar);
    }
}
