using TenvoraZuvo.App.UI.Framework;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.App.UI.Shell;

/// <summary>
/// The popup "GenericTwoButtonAlert": a title, a message, a confirm and a cancel button. Confirm closes it and runs the
/// confirm action; cancel, the back key and a touch on the overlay close it and run the cancel action. Texts are shown
/// literally. Main thread only.
/// </summary>
public sealed class GenericTwoButtonAlertView : APopupController<TwoButtonAlertViewProperties>
{
    public Label? TitleLabel;
    public Label? MessageLabel;
    public Label? ConfirmButtonLabel;
    public Label? CancelButtonLabel;
    public UIButton? ConfirmButton;
    public UIButton? CancelButtton;

    private readonly Action<string> _onConfirmClick;
    private readonly Action<string> _onCancelClick;

    public GenericTwoButtonAlertView()
    {
        _onConfirmClick = _ => UI_Confirm();
        _onCancelClick = _ => UI_Cancel();
    }

    protected override void AddListeners()
    {
        base.AddListeners();
        ConfirmButton?.onClick?.AddListener(_onConfirmClick);
        CancelButtton?.onClick?.AddListener(_onCancelClick);
    }

    protected override void RemoveListeners()
    {
        base.RemoveListeners();
        ConfirmButton?.onClick?.RemoveListener(_onConfirmClick);
        CancelButtton?.onClick?.RemoveListener(_onCancelClick);
    }

    protected override void OnPropertiesSet()
    {
        base.OnPropertiesSet();
        var props = Properties;
        if (props == null) return;
        if (TitleLabel != null) TitleLabel.Text = props.title;
        if (MessageLabel != null) MessageLabel.Text = props.message;
        if (ConfirmButtonLabel != null) ConfirmButtonLabel.Text = props.confirmButtonText;
        if (CancelButtonLabel != null) CancelButtonLabel.Text = props.cancelButtonText;
    }

    protected override void OnBackPressed()
    {
        base.OnBackPressed();
        UI_Cancel();
    }

    /// <summary>Closes the alert, then runs the confirm action of the request it held when asked (none is skipped).</summary>
    public void UI_Confirm()
    {
        // Taken before the close: the close can bring up a queued request of this alert, whose action must not run here.
        var action = Properties?.confirmAction;
        UI_Close();
        action?.Invoke();
    }

    /// <summary>Closes the alert, then runs the cancel action of the request it held when asked (none is skipped).</summary>
    public void UI_Cancel()
    {
        var action = Properties?.cancelAction;
        UI_Close();
        action?.Invoke();
    }

    /// <summary>The overlay's touch: the same as cancel.</summary>
    public void OnOverlayTouched() => UI_Cancel();
}
