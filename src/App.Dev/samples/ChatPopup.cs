/*
 * Shows and hides one chat view as a popup: Show activates the object and loads its channels, Hide
 * resets the view and deactivates it.
 */
using TenvoraZuvo.App.Chat.Kit;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.App.Chat;
using TenvoraZuvo.App.Chat.Screens;

namespace TenvoraZuvo.Dev.Samples;

/// <summary>The guild sample's chat popup: a chat view over the given channels, the first one current.</summary>
public sealed class ChatPopup : Component
{
    public VocoraChatView? chatView;

    protected override void Awake()
    {
        if (chatView != null) chatView.ShowCloseButton = false;
    }

    public void Show(params string?[] channelIds)
    {
        GameObject.SetActive(true);
        if (chatView == null) return;
        // Repeated here because Awake skips it when chatView is not yet assigned.
        chatView.ShowCloseButton = false;
        // Drops null and empty ids, so a missing guild channel simply shortens the list.
        var ids = channelIds.Where(id => !string.IsNullOrEmpty(id)).Select(id => id!).ToList();
        chatView.ShowChannelsButton = ids.Count > 1;
        foreach (var id in ids) chatView.AddChannel(id, false);
        if (ids.Count > 0) chatView.SetCurrentChannel(ids[0]);
    }

    public void Hide()
    {
        chatView?.Reset();
        GameObject.SetActive(false);
    }
}
