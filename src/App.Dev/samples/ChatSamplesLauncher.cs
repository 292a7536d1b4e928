using TenvoraZuvo.App.Chat.Client;
using TenvoraZuvo.App.UI.Framework;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.App.Chat;
using TenvoraZuvo.App.Chat.Screens;

namespace TenvoraZuvo.Dev.Samples;

/// <summary>
/// Opens the sample selector in place of the game's screens once the player is signed in and chat is open (the
/// samples chat as the signed-in player, so a new player signs in through the usual screens first).
/// </summary>
public sealed class ChatSamplesLauncher : Component
{
    private bool _opened;

    protected override void Update()
    {
        if (_opened || !UIFrame.HasInstance) return;
        if (!VocoraService.TryGetInstance(out var service) || service!.Client?.State != VocoraClientState.Opened) return;
        _opened = true;
        UIFrame.Instance.CloseAllWindows(false);
        UIFrame.Instance.OpenWindow(ChatSamples.SceneSelector);
    }
}
