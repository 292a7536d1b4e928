/*
 * Draws a status message and lets its author change or delete it through the chat client. SetData
 * must come before LoadView: it stores the user and message that LoadView and the button handlers
 * read. The mood travels in the message's data under "custom-type-data", and the body is sent back
 * unchanged.
 */
using TenvoraZuvo.App.Chat.Client;
using TenvoraZuvo.App.Chat.Kit;
using TenvoraZuvo.Platform.Ui;
using TenvoraZuvo.App.Chat;
using TenvoraZuvo.App.Chat.Screens;

namespace TenvoraZuvo.Dev.Samples;

/// <summary>A status message's custom content: the mood word, and for the author buttons to change or delete it.</summary>
public sealed class StatusNode : IVocoraCustomMessageCellView
{
    public static readonly string[] Moods = ["HAPPY", "SAD", "ANGRY", "BORED"];

    public Label? statusLabel;
    public RectTransform? actions;
    public List<(Button Button, string Mood)> moodButtons = new();
    public Button? deleteButton;
    private string _userId = "";
    private VocoraChannelMessage? _message;

    public void SetData(string userId, VocoraChannelMessage message)
    {
        _userId = userId;
        _message = message;
        foreach (var (button, mood) in moodButtons)
        {
            // Clearing first keeps a repeated SetData from stacking handlers, which would send one
            // click's update twice.
            button.OnClick.RemoveAllListeners();
            button.OnClick.AddListener(() => SetMood(mood));
        }
        deleteButton?.OnClick.RemoveAllListeners();
        deleteButton?.OnClick.AddListener(Delete);
    }

    public override void LoadView()
    {
        base.LoadView();
        if (_message == null) return;
        // No data, or data without the key, gives an empty label.
        if (statusLabel != null) statusLabel.Text = _message.Data != null && _message.Data.TryGetValue("custom-type-data", out var mood) ? mood : "";
        actions?.GameObject.SetActive(_message.From == _userId);
    }

    private void SetMood(string mood)
    {
        if (_message == null) return;
        try
        {
            // Works on a copy, so the held message stays unchanged and its other keys survive: {a:
            // 1, custom-type-data: SAD} with HAPPY becomes {a: 1, custom-type-data: HAPPY}.
            var data = new Dictionary<string, string>(_message.Data ?? new Dictionary<string, string>()) { ["custom-type-data"] = mood };
            var service = VocoraService.Instance;
            // With no client this throws, and the catch below logs it; a refusal reported later
            // arrives in the callback instead.
            service.Client!.Chat.UpdateMessage(_message.To ?? "", _message.Id, _message.Nick ?? "", _message.Body, "en", data, true, false, true, error =>
            {
                if (error == null) VocoraLogger.D("Status Updated");
                else VocoraLogger.E("Something went wrong while calling UpdateMessage of VocoraService.");
            });
        }
        catch (Exception e)
        {
            VocoraLogger.E("Something went wrong while calling UpdateMessage of VocoraService.", e);
        }
    }

    private void Delete()
    {
        if (_message == null) return;
        try
        {
            // The callback only logs; this view does not remove itself.
            VocoraService.Instance.Client!.Chat.DeleteMessage(_message.To ?? "", _message.Id, error =>
            {
                if (error == null) VocoraLogger.D("Status Deleted");
                else VocoraLogger.E("Something went wrong while calling DeleteMessage of VocoraService.");
            });
        }
        catch (Exception e)
        {
            VocoraLogger.E("Something went wrong while calling DeleteMessage of VocoraService.", e);
        }
    }
}
