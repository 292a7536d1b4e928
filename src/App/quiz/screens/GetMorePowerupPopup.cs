/*
 * Fills title and icon from the properties and offers two ways out: confirming closes the popup
 * and runs the caller's action, while the overlay only closes it.
 */
using TenvoraZuvo.App.UI.Framework;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.App.Quiz.Screens;

/// <summary>The popup "GetMorePowerupPopup" of the shop: how to get more of one power-up. Main thread only.</summary>
public sealed class GetMorePowerupPopup : APopupController<GetMorePowerupProperties>
{
    public Image? iconImage;
    public Label? TitleLabel;
    public Button? ConfirmButton;
    public Button? Overlay { get; set; }
    public SpriteSet? atlas;

    protected override void OnPropertiesSet()
    {
        if (Properties is not { } props) return;
        if (TitleLabel != null) TitleLabel.Text = props.title;
        if (iconImage != null) iconImage.Sprite = atlas?.GetSprite(PowerUpSprites.NameOf(props.powerUp));
    }

    protected override void AddListeners()
    {
        Listening.On(ConfirmButton?.OnClick, Confirm);
        Listening.On(Overlay?.OnClick, UI_Close);
    }

    /// <summary>
    /// Back counts as confirming, so it runs the action too, unlike a tap on the overlay.
    /// </summary>
    protected override void OnBackPressed() => Confirm();

    private void Confirm()
    {
        // Read before closing and invoked after it, so the action does not depend on Properties
        // outliving UI_Close.
        var action = Properties?.confirmAction;
        UI_Close();
        action?.Invoke();
    }
}
