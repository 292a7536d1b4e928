namespace TenvoraZuvo.App.Chat.Kit;

/// <summary>
/// The picture of a message's sender in a cell: the app's own avatar view, which knows the presets and the picture
/// hosts it may load from.
/// </summary>
public interface IVocoraAvatarView
{
    /// <summary>The avatar value the view was last asked to show (null after <see cref="Reset"/>).</summary>
    string? Asked { get; }

    /// <summary>Shows the avatar value a message carries.</summary>
    void SetAvatar(string? avatar);

    /// <summary>Shows nothing, ready for the next message.</summary>
    void Reset();
}
