using TenvoraZuvo.App.Chat.Client;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.App.Chat.Kit;

/// <summary>One channel button of the channel list; the name is drawn literally.</summary>
public class VocoraChannelView : VocoraBaseComponent
{
    public Image? BackgroundImage;
    public Button? ActionButton;
    public Label? NameLabel;
    private VocoraChannelModel? _channel;
    private Action<VocoraChannelModel>? _onClickAction;

    public void SetData(VocoraChannelModel channel, Action<VocoraChannelModel>? onClick)
    {
        _channel = channel;
        _onClickAction = onClick;
        if (NameLabel != null) NameLabel.Text = channel.Meta.Name;
    }

    public VocoraChannelModel? GetChannel() => _channel;

    public void SetSelected(bool selected)
    {
        if (ActionButton != null) ActionButton.Interactable = !selected;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        ActionButton?.OnClick.AddListener(OnClicked);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        ActionButton?.OnClick.RemoveListener(OnClicked);
    }

    private void OnClicked()
    {
        if (_channel != null) _onClickAction?.Invoke(_channel);
    }
}
