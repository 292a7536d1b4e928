namespace TenvoraZuvo.App.UI.Shell;

/// <summary>
/// The popup "GenericAlert": a title, a message and one button. The button and the back key close it and then run the
/// confirm action; a touch on the overlay closes it without an action, and only when the request asks for that.
/// Main thread only.
/// </summary>
public sealed class GenericAlertView : AAlertView<AlertViewProperties>
{
    protected override void OnBackPressed()
    {
        base.OnBackPressed();
        UI_Confirm();
    }

    /// <summary>The overlay's touch: closes without an action when the request set closeOnTouch; otherwise nothing.</summary>
    public void OnOverlayTouched()
    {
        if (Properties?.closeOnTouch == true) UI_Close();
    }
}
