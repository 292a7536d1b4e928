/*
 * Turns clicks on the two header buttons into the OnChannel and OnClose callbacks and shows the
 * channel title. The button listeners are attached only while the component is enabled, and a
 * click with no callback set does nothing.
 */
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.App.Chat.Kit;

/// <summary>The chat screen's header: the channel title, the channels button and the close button.</summary>
public class VocoraHeaderView : VocoraBaseComponent
{
    public Label? TitleLabel;
    public Button? ChannelsButton;
    public Button? CloseButton;
    public Action? OnClose;
    public Action? OnChannel;

    protected override void OnEnable()
    {
        base.OnEnable();
        CloseButton?.OnClick.AddListener(OnCloseClicked);
        ChannelsButton?.OnClick.AddListener(OnChannelClicked);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        CloseButton?.OnClick.RemoveListener(OnCloseClicked);
        ChannelsButton?.OnClick.RemoveListener(OnChannelClicked);
    }

    private void OnCloseClicked() => OnClose?.Invoke();

    private void OnChannelClicked() => OnChannel?.Invoke();

    /// <summary>
    /// Switches the button's whole object on or off, unlike SetVisibility, which only changes the
    /// header's transparency.
    /// </summary>
    public void SetChannelButtonVisibility(bool visible) => ChannelsButton?.GameObject.SetActive(visible);

    public void SetCloseButtonVisibility(bool visible) => CloseButton?.GameObject.SetActive(visible);

    public void SetVisibility(bool visible)
    {
        var group = GetComponent<CanvasGroup>();
        // The object stays active at alpha 0, so OnDisable does not run and the button listeners
        // stay attached. Without a CanvasGroup the call has no effect.
        if (group != null) group.Alpha = visible ? 1 : 0;
    }

    public void SetTitleText(string title)
    {
        if (TitleLabel != null) TitleLabel.Text = title ?? "";
    }

    public void Reset() => SetTitleText("");
}
