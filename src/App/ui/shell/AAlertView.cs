using TenvoraZuvo.App.UI.Framework;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.App.UI.Shell;

/// <summary>
/// What the alerts share: a title, a message and a confirm button filled from the request, and the confirm step that
/// closes the alert before it runs the action of the request it held. Texts are shown literally (they can be server
/// messages); an empty title is hidden. Each alert decides what its back key and its overlay do. Main thread only.
/// </summary>
public abstract class AAlertView<TProps> : APopupController<TProps>
    where TProps : PopupProperties, IAlertViewProperties
{
    public Label? TitleLabel;
    public Label? MessageLabel;
    public Label? ConfirmButtonLabel;
    public UIButton? ConfirmButton;

    private readonly Action<string> _onConfirmClick;

    protected AAlertView() => _onConfirmClick = _ => UI_Confirm();

    protected override void AddListeners()
    {
        base.AddListeners();
        Listening.On(ConfirmButton?.onClick, _onConfirmClick);
    }

    protected override void OnPropertiesSet()
    {
        base.OnPropertiesSet();
        var props = Properties;
        if (props == null) return;
        if (TitleLabel != null)
        {
            TitleLabel.Text = props.Title;
            TitleLabel.GameObject.SetActive(!string.IsNullOrEmpty(props.Title));
        }
        if (MessageLabel != null) MessageLabel.Text = props.Message;
        if (ConfirmButtonLabel != null) ConfirmButtonLabel.Text = props.ConfirmButtonText;
    }

    /// <summary>Closes the alert, then runs the confirm action of the request it held when asked (none is skipped).</summary>
    public void UI_Confirm() => CloseThen(Properties?.ConfirmAction);

    // The action is taken before the close: the close can bring up a queued request of this alert, whose action must
    // not run in place of the one that was answered.
    protected void CloseThen(Action? action)
    {
        UI_Close();
        action?.Invoke();
    }
}
