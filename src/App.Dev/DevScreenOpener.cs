using TenvoraZuvo.App.Accounts;
using TenvoraZuvo.App.Chat.Client;
using TenvoraZuvo.App.Chat.Screens;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.UI.Framework;

namespace TenvoraZuvo.Dev;

/// <summary>
/// The developer switch <c>--open SCREEN_ID</c>: once the tab bar (or its stand-in) shows, opens that window, popup
/// or panel once (the chat window once the chat holds its channels), with the record it needs (edit mode for the editors, no close action for the invite window, the
/// signed-in user for the player card, a window's own template record where it takes a record of its own). An id the frame does not hold is logged and nothing opens.
/// </summary>
public sealed class DevScreenOpener : Component
{
    public const string Argument = "--open";

    private bool _done;

    /// <summary>The screen id that follows <see cref="Argument"/>, or null.</summary>
    public string? ScreenId { get; set; }

    /// <summary>How long the chat window waits for the chat to hold its channels before it opens anyway.</summary>
    public const double ChatWaitSeconds = 20;

    private double? _chatWaitSince;

    protected override void Update()
    {
        if (_done || ScreenId == null || !UIFrame.HasInstance) return;
        var frame = UIFrame.Instance;
        if (!frame.IsPanelOpen(Constants.View.VIEW_NAVIGATION)) return;
        if (ScreenId == Constants.View.VIEW_CHAT && !ChatChannelsHeld())
        {
            // The chat window selects its default channel only when the chat holds it at the opening, as it does when the
            // lobby's button opens it later; right after the sign-in the subscriptions are still on their way.
            _chatWaitSince ??= Time.UnscaledTime;
            if (Time.UnscaledTime - _chatWaitSince.Value < ChatWaitSeconds) return;
            Logger.LogEngineWarning(Argument + ": the chat holds no channel yet; the chat window opens without one.");
        }
        _done = true;
        Open(frame, ScreenId);
    }

    /// <summary>Whether the chat service holds every channel the app's chat lists (the global one first).</summary>
    public static bool ChatChannelsHeld()
    {
        if (!VocoraService.TryGetInstance(out var service) || !ServiceProvider.IsRegistered<ChatService>() || ServiceProvider.Get<ChatService>() is not { } chat) return false;
        return chat.Channels.Count > 0 && chat.Channels.All(meta => service!.GetChannel(meta.Id) != null);
    }

    private static bool TakesWindowProperties(UIFrame frame, string screenId)
    {
        if (frame.WindowLayer?.ScreensById.TryGetValue(screenId, out var screen) != true || screen == null) return true;
        for (var t = screen.GetType(); t != null; t = t.BaseType)
            if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(AWindowController<>))
                return t.GetGenericArguments()[0].IsAssignableFrom(typeof(WindowProperties));
        return true;
    }

    /// <summary>Opens <paramref name="screenId"/> in <paramref name="frame"/> with the record it needs; false (logged) for an id it does not hold.</summary>
    public static bool Open(UIFrame frame, string screenId)
    {
        if (!frame.IsScreenRegistered(screenId, out var type))
        {
            Logger.LogEngineWarning(Argument + ": no screen is registered under that id.");
            return false;
        }
        var edit = new WindowProperties(WindowPriority.ForceForeground, true, true);
        if (type == typeof(IWindowController))
        {
            switch (screenId)
            {
                case Constants.View.VIEW_SET_AVATAR:
                    frame.OpenWindow(screenId, new SetAvatarViewProperties(false, WindowPriority.ForceForeground, true, true));
                    break;
                case Constants.View.VIEW_PROFILE_NICK:
                    frame.OpenWindow(screenId, new ProfileNickViewProperties(false, WindowPriority.ForceForeground, true, true));
                    break;
                case Constants.View.VIEW_USER_INVITE_VIEW:
                    frame.OpenWindow(screenId, new UserInviteProperties(null));
                    break;
                case Constants.View.VIEW_CONTACTS_LIST:
                    frame.OpenWindow(screenId, new ContactListViewProperties(null, null));
                    break;
                default:
                    // A window with a record of its own opens with its template's record; the others in edit mode.
                    if (TakesWindowProperties(frame, screenId)) frame.OpenWindow(screenId, edit);
                    else frame.OpenWindow(screenId);
                    break;
            }
        }
        else if (type == typeof(IPopupController))
        {
            if (screenId == Constants.View.VIEW_USER_PROFILE && (ServiceProvider.IsRegistered<UserService>() ? ServiceProvider.Get<UserService>() : null) is { } user)
                frame.OpenPopup(screenId, new UserProfileViewProperties(user.UserId ?? "", user.UserName ?? "", user.UserAvatar ?? "", "", null, "", null));
            else frame.OpenPopup(screenId);
        }
        else if (screenId == Constants.View.ViewMediaPicker)
        {
            frame.ShowPanel(screenId, new MediaPickerViewProperties(null, null));
        }
        else
        {
            frame.ShowPanel(screenId);
        }
        return true;
    }
}
