using TenvoraZuvo.App.UI.Framework;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.App.UI.Shell;

/// <summary>
/// The popup "GenericAlert": a title, a message and one button. The button and the back key close it and then run the
/// confirm action; a touch on the overlay closes it without an action, and only when the request asks for that.
/// Texts are shown literally (they can be server messages). Main thread only.
/// </summary>
public sealed class GenericAlertView : APopupController<AlertViewProperties>
{
    public Label? TitleLabel;
    public Label? MessageLabel;
    public Label? ConfirmButtonLabel;
    public UIButton? ConfirmButton;

    private readonly Action<string> _onConfirmClick;

    public GenericAlertView() => _onConfirmClick = _ => UI_Confirm();

    protected override void AddListeners()
    {
        base.AddListeners();
        ConfirmButton?.onClick?.AddListener(_onConfirmClick);
    }

    protected override void RemoveListeners()
    {
        base.RemoveListeners();
        ConfirmButton?.onClick?.RemoveListener(_onConfirmClick);
    }

    protected override void OnPropertiesSet()
    {
        base.OnPropertiesSet();
        var props = Properties;
        if (props == null) return;
        if (TitleLabel != null) TitleLabel.Text = props.title;
        if (MessageLabel != null) MessageLabel.Text = props.message;
        if (ConfirmButtonLabel != null) ConfirmButtonLabel.Text = props.confirmButtonText;
    }

    protected override void OnBackPressed()
    {
        base.OnBackPressed();
        UI_Confirm();
    }

    /// <summary>Closes the alert, then runs the confirm action of the request it held when asked (none is skipped).</summary>
    public void UI_Confirm()
    {
        // Taken before the close: the close can bring up a queued request of this alert, whose action must not run here.
        var action = Properties?.confirmAction;
        UI_Close();
        action?.Invoke();
    }

    /// <summary>The overlay's touch: closes without an action when the request set closeOnTouch; otherwise nothing.</summary>
    public void OnOverlayTouched()
    {
        if (Properties?.closeOnTouch == true) UI_Close();
    }
}
