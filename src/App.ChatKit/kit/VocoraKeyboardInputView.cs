using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.App.Chat.Kit;

/// <summary>A text field with a send button; the button and Enter both raise the trimmed text and clear the field.</summary>
public class VocoraKeyboardInputView : VocoraInputView
{
    public Image? BackgroundImage;
    public InputField? MessageInputField;
    public Button? SendButton;

    protected override void Start() => Initialize();

    /// <summary>Writes the placeholder text from the kit's texts.</summary>
    public void Initialize()
    {
        if (MessageInputField?.Placeholder is Label hint) hint.SetLocalizedText("Message_PlaceHolderTypeMsg");
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        SendButton?.OnClick.AddListener(OnSendButton);
        MessageInputField?.OnSubmit.AddListener(OnSubmit);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        SendButton?.OnClick.RemoveListener(OnSendButton);
        MessageInputField?.OnSubmit.RemoveListener(OnSubmit);
        MessageInputField?.DeactivateInputField();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) MessageInputField?.DeactivateInputField();
    }

    protected override void Update()
    {
        // F9 is the desktop's stand-in for the app being paused.
        if (Input.GetKeyDown(Key.F9)) MessageInputField?.DeactivateInputField();
    }

    private void OnSendButton()
    {
        OnSendMessage.Invoke((MessageInputField?.Text ?? "").Trim());
        Reset();
    }

    private void OnSubmit(string text)
    {
        OnSendMessage.Invoke((text ?? "").Trim());
        Reset();
    }

    public override void Reset()
    {
        if (MessageInputField == null) return;
        MessageInputField.SetTextWithoutNotify("");
        MessageInputField.DeactivateInputField();
    }
}
