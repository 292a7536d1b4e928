namespace TenvoraZuvo.App.Quiz.Shop;

/// <summary>Shows the offer of more of one power-up: its title and icon, and a confirmation that runs <c>confirm</c>.</summary>
public interface IPowerUpOfferPopup
{
    void Open(PowerUp powerUp, string title, Action confirm);
}
