using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.App.Chat.Kit;

/// <summary>Raised with a typed message text.</summary>
public sealed class SendMessageEvent
{
    private readonly UiEvent<string> _event = new();

    public int ListenerCount => _event.ListenerCount;

    public void AddListener(Action<string> listener) => _event.AddListener(listener);

    public void RemoveListener(Action<string> listener) => _event.RemoveListener(listener);

    public void Invoke(string text) => _event.Invoke(text);
}
