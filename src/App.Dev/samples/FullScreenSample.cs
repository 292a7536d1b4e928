using TenvoraZuvo.App.Chat;
using TenvoraZuvo.App.Chat.Screens;
namespace TenvoraZuvo.Dev.Samples;

/// <summary>The chat screen full size, with every display flag on, over the global and local sample channels.</summary>
public sealed class FullScreenSample : SampleScene
{
    protected override void AddListeners()
    {
        base.AddListeners();
        if (chatView == null) return;
        chatView.ShowChannelsButton = true;
        chatView.ShowInput = true;
        chatView.ShowHeaderView = true;
        chatView.ShowCloseButton = true;
        chatView.EnableFetchHistory = true;
        chatView.ShowMessageTranslation = true;
        chatView.onClose += Close;
        chatView.AddChannel(ChatSamples.GlobalChannel, true);
        chatView.AddChannel(ChatSamples.LocalChannel, false);
        chatView.SetCurrentChannel(ChatSamples.GlobalChannel);
    }

    protected override void RemoveListeners()
    {
        base.RemoveListeners();
        if (chatView == null) return;
        chatView.onClose -= Close;
        // The reset clears the selection first, without an event: removing the selected channel while another remains
        // would select and load that one, which at quit asks the chat service after it is gone.
        chatView.Reset();
        chatView.RemoveChannel(ChatSamples.GlobalChannel);
        chatView.RemoveChannel(ChatSamples.LocalChannel);
    }
}
