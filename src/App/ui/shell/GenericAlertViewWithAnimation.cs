using TenvoraZuvo.App.UI.Framework;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.App.UI.Shell;

/// <summary>
/// The popup "GenericAnimationAlert": "GenericAlert" with an animation on its template. The button, the back key and
/// a touch on the overlay all close it and then run the confirm action. Texts are shown literally. Main thread only.
/// </summary>
public sealed class GenericAlertViewWithAnimation : APopupController<AlertViewViewAnimationProperties>
{
    public Label? TitleLabel;
    public Label? MessageLabel;
    public Label? ConfirmButtonLabel;
    public UIButton? ConfirmButton;

    private readonly Action<string> _onConfirmClick;

    public GenericAlertViewWithAnimation() => _onConfirmClick = _ => UI_Confirm();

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

    /// <summary>The overlay's touch: the same as confirm.</summary>
    public void OnOverlayTouched() => UI_Confirm();
}
