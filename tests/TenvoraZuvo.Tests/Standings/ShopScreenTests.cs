/*
 * Opens the shop in a test frame, presses its buttons and follows the offer popup to the web site.
 * OpenShop does the whole set-up and also serves ShopLinkToastTests; its caller owns both the
 * returned frame and the service locator, and disposes them in that order. The links are read from
 * a static list, so the tests compare counts before and after an action instead of expecting a
 * total.
 */
using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.Quiz;
using TenvoraZuvo.App.Quiz.Screens;
using TenvoraZuvo.App.Quiz.Shop;
using TenvoraZuvo.App.Quiz.Standings;
using TenvoraZuvo.App.UI.Framework;
using TenvoraZuvo.App.UI.Shell;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Tests.Framework;
using TenvoraZuvo.Tests.Shared;
using TenvoraZuvo.Tests.Ui;

namespace TenvoraZuvo.Tests.Standings;

/// <summary>The shop: each button offers its power-up, and only the offer's confirmation opens the web site.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class ShopScreenTests : IDisposable
{
    internal const string Site = "https://tenvora.example/shop";
    private readonly FrameFixture _frame;

    public ShopScreenTests() => _frame = OpenShop();

    /// <summary>A fresh locator with the site's setting and the sounds, and the shop's window open over the overlays.</summary>
    internal static FrameFixture OpenShop(HostOptions? options = null)
    {
        // The locator comes first: the settings and sounds are registered in it, and the frame's
        // screens are built on top of them.
        ServiceProvider.Initialize();
        TestSettings.Register(new Dictionary<string, string> { [AppSettings.ExternalBaseUrlKey] = Site });
        ServiceHost.RegisterAudio();
        var frame = new FrameFixture(settings =>
        {
            // The offer popup must be registered along with the shop, because the shop's buttons
            // open it by its id.
            settings.ScreensToRegister.AddRange(ShellOverlayTemplates.All());
            settings.ScreensToRegister.Add(StandingsScreenTemplates.Shop());
            settings.ScreensToRegister.Add(QuizScreenTemplates.GetMorePowerup());
        }, options);
        frame.Frame.OpenWindow(Constants.View.VIEW_SHOP);
        frame.Settle();
        return frame;
    }

    public void Dispose()
    {
        _frame.Dispose();
        ServiceProvider.Dispose();
    }

    private ShopView View => _frame.Screen<ShopView>(Constants.View.VIEW_SHOP);

    private void Press(string button)
    {
        UiTestKit.Click(_frame.Host, UiTestKit.Find(View.GameObject, button));
        _frame.Settle();
    }

    private GetMorePowerupPopup Offer => _frame.Screen<GetMorePowerupPopup>(Constants.View.VIEW_GET_MORE_POPUP);

    /// <summary>
    /// Counts exact matches of the site's address. The number may include links from earlier tests,
    /// so only a difference means anything.
    /// </summary>
    private static int Opened => Application.OpenedUrls.Count(u => u == Site);

    [Theory]
    [InlineData("getLifeButton", PowerUp.POWER_UP_LIFELINE, "Get More Life")]
    [InlineData("getSkipButton", PowerUp.POWER_UP_PASS, "Get More Skip")]
    [InlineData("getPeekButton", PowerUp.POWER_UP_SNEAK_PEAK, "Get More Peek")]
    [InlineData("getFiftyFiftyButton", PowerUp.POWER_UP_TAKE_TWO, "Get More 50/50")]
    public void EachButtonOffersItsPowerUpWithOneSharedRedirect(string button, PowerUp powerUp, string title)
    {
        (GetMorePowerupProperties Props, string? Icon) Offered(string pressed)
        {
            Press(pressed);
            var shown = Offer;
            Assert.True(shown.IsVisible);
            // Taken while this offer is up, because the next press shows the popup again under the
            // same id.
            var seen = (shown.Properties!, shown.iconImage!.Sprite?.Name);
            // Dismisses the offer through its overlay, which does not confirm it, so the shop's
            // buttons can be pressed again.
            shown.Overlay!.OnClick.Invoke();
            _frame.Settle();
            return seen;
        }

        var (first, icon) = Offered(button);
        // In the "getLifeButton" case both offers come from the same button; the other cases
        // compare offers of two different power-ups.
        var (second, _) = Offered("getLifeButton");

        Assert.Equal((powerUp, title, PowerUpSprites.NameOf(powerUp)), (first.powerUp, first.title, icon));
        // The two offers must hold the very same delegate instance, not two that merely act alike.
        Assert.Same(first.confirmAction, second.confirmAction);
        Assert.True(UiTestKit.Find(UiTestKit.Find(View.GameObject, button), "Icon").ActiveInHierarchy);
        int before = Opened;
        // Called directly with no offer on screen, so the rise of one comes from the action itself
        // and not from a click.
        first.confirmAction!();
        Assert.Equal(before + 1, Opened);
    }

    /// <summary>
    /// Back counts as a confirmation: it closes the offer and opens the site once, just as the
    /// button does. A click on the overlay closes the offer and opens nothing.
    /// </summary>
    [Theory]
    [InlineData("confirm", 1)]
    [InlineData("back", 1)]
    [InlineData("overlay", 0)]
    public void OnlyTheOffersConfirmationOpensTheWebSite(string answer, int opened)
    {
        int before = Opened;
        Press("getPeekButton");
        var offer = Offer;
        Assert.True(offer.IsVisible);
        Assert.Equal(Constants.View.VIEW_GET_MORE_POPUP, _frame.Frame.CurrentPopupId());
        Assert.Equal("Get More Peek", offer.TitleLabel!.Text);
        Assert.Equal(PowerUpSprites.Peek, offer.iconImage!.Sprite!.Name);

        switch (answer)
        {
            case "confirm":
                UiTestKit.Click(_frame.Host, offer.ConfirmButton!.GameObject);
                break;
            case "back":
                _frame.PressBack();
                break;
            default:
                // A corner of the overlay, clear of the card.
                UiTestKit.Click(_frame.Host, new System.Numerics.Vector2(10, 10));
                break;
        }
        _frame.Settle();

        Assert.False(offer.IsVisible);
        Assert.Equal(before + opened, Opened);
    }

}
