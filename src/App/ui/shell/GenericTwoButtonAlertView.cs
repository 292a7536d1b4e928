using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.App.UI.Shell;

/// <summary>
/// The popup "GenericTwoButtonAlert": a title, a message, a confirm and a cancel button. Confirm closes it and runs the
/// confirm action; cancel, the back key and a touch on the overlay close it and run the cancel action. Main thread only.
/// </summary>
public sealed class GenericTwoButtonAlertView : AAlertView<TwoButtonAlertViewProperties>
{
    public Label? CancelButtonLabel;
    public UIButton? CancelButtton;

    private readonly Action<string> _onCancelClick;

    public GenericTwoButtonAlertView() => _onCancelClick = _ => UI_Cancel();

    protected override void AddListeners()
    {
        base.AddListeners();
        Listening.On(CancelButtton?.onClick, _onCancelClick);
    }

    protected override void OnPropertiesSet()
    {
        base.OnPropertiesSet();
        if (Properties != null && CancelButtonLabel != null) CancelButtonLabel.Text = Properties.cancelButtonText;
    }

    protected override void OnBackPressed()
    {
        base.OnBackPressed();
        UI_Cancel();
    }

    /// <summary>Closes the alert, then runs the cancel action of the request it held when asked (none is skipped).</summary>
    public void UI_Cancel() => CloseThen(Properties?.cancelAction);

    /// <summary>The overlay's touch: the same as cancel.</summary>
    public void OnOverlayTouched() => UI_Cancel();
}
