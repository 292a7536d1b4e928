using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.App.Chat.Kit;

/// <summary>One entry of the options menu.</summary>
public class VocoraTooltipItem : Component
{
    public Button? button;
    public Label? text;
    private Action<string>? _clickEvent;
    private string _id = "";

    public string Id => _id;

    public void SetupButton(string id, string label, Action<string>? callback)
    {
        _id = id;
        _clickEvent = callback;
        if (text != null) text.Text = label;
        button?.OnClick.RemoveAllListeners();
        button?.OnClick.AddListener(() => _clickEvent?.Invoke(_id));
    }
}
