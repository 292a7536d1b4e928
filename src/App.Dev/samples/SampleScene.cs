using TenvoraZuvo.App.Chat.Kit;
using TenvoraZuvo.App.UI.Framework;
using TenvoraZuvo.App.Chat;
using TenvoraZuvo.App.Chat.Screens;

namespace TenvoraZuvo.Dev.Samples;

/// <summary>A sample scene's window: its close handler and the back key load the selector.</summary>
public abstract class SampleScene : AWindowController
{
    public VocoraChatView? chatView;

    protected override void OnBackPressed()
    {
        base.OnBackPressed();
        Close();
    }

    protected void Close() => ChatSamples.LoadScene(ChatSamples.SceneSelector);
}
