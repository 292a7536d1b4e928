/*
 * Shows another user's message in whichever of its texts, original or translated, the model has
 * active. SetData fills the recycled cell; a press of the toggle then flips the state in the model
 * itself, so a later redraw keeps the choice, and tells the owner through OnTranslateToggle.
 */
using TenvoraZuvo.App.Chat.Client;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.App.Chat.Kit;

/// <summary>A follow-up of the same other user: the active text and the translation toggle, without nick and avatar.</summary>
public class VocoraMessageOtherRepeatCellView : VocoraMessageCellView
{
    public RectTransform? TranslateToggleNode;
    public Button? TranslateToggle;
    public Action<int>? OnTranslateToggle;
    public VocoraTranslationToggleComponent? translateToggleImage;

    protected override void OnEnable()
    {
        base.OnEnable();
        TranslateToggle?.OnClick.AddListener(OnToggle);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        TranslateToggle?.OnClick.RemoveListener(OnToggle);
    }

    public override void SetData(VocoraMessageCellModel model, bool appTranslationEnabled)
    {
        base.SetData(model, appTranslationEnabled);
        SetMessageText(model.GetActiveMessage() ?? "");
        translateToggleImage?.Configure(model.TranslationState);
        // Set on every fill, because a reused cell keeps its former visibility.
        TranslateToggleNode?.GameObject.SetActive(appTranslationEnabled);
    }

    private void OnToggle()
    {
        if (_model == null) return;
        _model.ToggleTranslationState();
        SetMessageText(_model.GetActiveMessage() ?? "");
        // Runs last, so the owner sees the model already switched; rowNumber must be set by the
        // list beforehand.
        OnTranslateToggle?.Invoke(rowNumber);
    }
}
