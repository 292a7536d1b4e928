namespace TenvoraZuvo.App.UI.Shell;

/// <summary>
/// The popup "GenericAnimationAlert": "GenericAlert" with an animation on its template. The button, the back key and
/// a touch on the overlay all close it and then run the confirm action. Main thread only.
/// </summary>
public sealed class GenericAlertViewWithAnimation : AAlertView<AlertViewViewAnimationProperties>
{
    protected override void OnBackPressed()
    {
        base.OnBackPressed();
        UI_Confirm();
    }

    /// <summary>The overlay's touch: the same as confirm.</summary>
    public void OnOverlayTouched() => UI_Confirm();
}
