/*
 * Gives concrete inputs two events to raise, which the chat screen listens to for sending; Reset
 * is left for subclasses to override.
 */
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.App.Chat.Kit;

/// <summary>The base of message inputs: raises texts and data maps to send.</summary>
public class VocoraInputView : VocoraBaseComponent
{
    public SendMessageEvent OnSendMessage = new();
    public SendDataEvent OnSendData = new();

    public virtual void Reset()
    {
    }

    public void SetInteractable(bool interactable)
    {
        var group = GetComponent<CanvasGroup>();
        if (group != null) group.Interactable = interactable;
    }

    public void SetVisibility(bool visible)
    {
        var group = GetComponent<CanvasGroup>();
        // Changes only transparency; the object stays active, and without a CanvasGroup nothing
        // happens.
        if (group != null) group.Alpha = visible ? 1 : 0;
    }
}
