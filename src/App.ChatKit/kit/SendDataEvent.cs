using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.App.Chat.Kit;

/// <summary>Raised with a map of data to send as a message.</summary>
public sealed class SendDataEvent
{
    private readonly UiEvent<Dictionary<string, string>?> _event = new();

    public int ListenerCount => _event.ListenerCount;

    public void AddListener(Action<Dictionary<string, string>?> listener) => _event.AddListener(listener);

    public void RemoveListener(Action<Dictionary<string, string>?> listener) => _event.RemoveListener(listener);

    public void Invoke(Dictionary<string, string>? data) => _event.Invoke(data);
}
