/*
 * Shows or hides a chat panel by moving it, with _visible as the one record of its state. The open
 * button and the chat view's own close event both go through Toggle to SetVisible, which updates
 * panel, blocker and channel together. AddListeners sets up the chat view and starts hidden;
 * RemoveListeners resets the view, so its channels are added anew next time.
 */
using System.Numerics;
using TenvoraZuvo.App.UI.Shell;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Ui;
using TenvoraZuvo.App.Chat;
using TenvoraZuvo.App.Chat.Screens;

namespace TenvoraZuvo.Dev.Samples;

/// <summary>The chat screen on a panel that slides in over the scene and out again.</summary>
public sealed class SlidingViewSample : SampleScene
{
    public RectTransform? panel;
    public GameObject? blocker;
    public UIButton? openButton;
    public UIButton? backButton;
    private bool _visible;

    public bool Visible => _visible;

    protected override void AddListeners()
    {
        base.AddListeners();
        openButton?.onClick?.AddListener(OnToggle);
        backButton?.onClick?.AddListener(OnBack);
        if (chatView == null) return;
        chatView.ShowCloseButton = true;
        chatView.ShowChannelsButton = true;
        chatView.EnableFetchHistory = true;
        chatView.ShowMessageTranslation = true;
        chatView.AddChannel(ChatSamples.GlobalChannel, false);
        chatView.AddChannel(ChatSamples.LocalChannel, false);
        chatView.onClose += Toggle;
        SetVisible(false);
    }

    protected override void RemoveListeners()
    {
        base.RemoveListeners();
        openButton?.onClick?.RemoveListener(OnToggle);
        backButton?.onClick?.RemoveListener(OnBack);
        if (chatView == null) return;
        // Detached before the reset, so a close event raised by Reset could not toggle the panel.
        chatView.onClose -= Toggle;
        chatView.Reset();
    }

    private void OnBack(string _) => Close();

    private void OnToggle(string _) => Toggle();

    public void Toggle() => SetVisible(!_visible);

    private void SetVisible(bool visible)
    {
        _visible = visible;
        // Shown is (0, 0), hidden is (-1000, 0); the position is set in one step.
        if (panel != null) panel.AnchoredPosition = visible ? Vector2.Zero : new Vector2(-1000, 0);
        blocker?.SetActive(visible);
        if (visible) chatView?.SetCurrentChannel(ChatSamples.GlobalChannel);
    }
}
