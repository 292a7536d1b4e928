using TenvoraZuvo.App.Chat.Client;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.App.Chat.Kit;

/// <summary>Raised with the channel that was selected.</summary>
public sealed class VocoraChannelItemSelectedEvent
{
    private readonly UiEvent<VocoraChannelModel?> _event = new();

    public int ListenerCount => _event.ListenerCount;

    public void AddListener(Action<VocoraChannelModel?> listener) => _event.AddListener(listener);

    public void RemoveListener(Action<VocoraChannelModel?> listener) => _event.RemoveListener(listener);

    public void Invoke(VocoraChannelModel? channel) => _event.Invoke(channel);
}
