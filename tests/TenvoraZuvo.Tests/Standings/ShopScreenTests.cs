using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.Quiz;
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
public sealed class ShopScreenTests : IDisposable
{
    private const string Site = "https://tenvora.example/shop";
    private readonly SettingsScope _settings = new(new Dictionary<string, string> { [AppSettings.ExternalBaseUrlKey] = Site });
    private readonly FrameFixture _frame;
    private readonly RecordingOffers _offers = new();

    public ShopScreenTests()
    {
        ServiceProvider.Initialize();
        _frame = new FrameFixture(settings =>
        {
            settings.ScreensToRegister.AddRange(ShellOverlayTemplates.All());
            settings.ScreensToRegister.Add(StandingsScreenTemplates.Shop());
        });
        _frame.Frame.OpenWindow(Constants.View.VIEW_SHOP);
        _frame.Settle();
    }

    public void Dispose()
    {
        _frame.Dispose();
        ServiceProvider.Dispose();
        _settings.Dispose();
    }

    private ShopView View => _frame.Screen<ShopView>(Constants.View.VIEW_SHOP);

    private void Press(string button)
    {
        UiTestKit.Click(_frame.Host, UiTestKit.Find(View.GameObject, button));
        _frame.Settle();
    }

    private static int Opened => Application.OpenedUrls.Count(u => u == Site);

    [Theory]
    [InlineData("getLifeButton", PowerUp.POWER_UP_LIFELINE, "Get More Life")]
    [InlineData("getSkipButton", PowerUp.POWER_UP_PASS, "Get More Skip")]
    [InlineData("getPeekButton", PowerUp.POWER_UP_SNEAK_PEAK, "Get More Peek")]
    [InlineData("getFiftyFiftyButton", PowerUp.POWER_UP_TAKE_TWO, "Get More 50/50")]
    public void EachButtonOffersItsPowerUpWithOneSharedRedirect(string button, PowerUp powerUp, string title)
    {
        View.OfferPopup = _offers;
        Press(button);
        Press("getLifeButton");

        Assert.Equal((powerUp, title), (_offers.Opened[0].PowerUp, _offers.Opened[0].Title));
        Assert.Same(_offers.Opened[0].Confirm, _offers.Opened[1].Confirm);
        Assert.True(UiTestKit.Find(UiTestKit.Find(View.GameObject, button), "Icon").ActiveInHierarchy);
        int before = Opened;
        _offers.Opened[0].Confirm();
        Assert.Equal(before + 1, Opened);
    }

    [Theory]
    [InlineData("confirm", 1)]
    [InlineData("back", 1)]
    [InlineData("overlay", 0)]
    public void OnlyTheOffersConfirmationOpensTheWebSite(string answer, int opened)
    {
        int before = Opened;
        Press("getPeekButton");
        var alert = _frame.Screen<GenericAlertView>(Constants.View.VIEW_ALERT);
        Assert.True(alert.IsVisible);
        Assert.Equal("Get More Peek", alert.TitleLabel!.Text);

        switch (answer)
        {
            case "confirm":
                UiTestKit.Click(_frame.Host, alert.ConfirmButton!.GameObject);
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

        Assert.False(alert.IsVisible);
        Assert.Equal(before + opened, Opened);
    }

    private sealed class RecordingOffers : IPowerUpOfferPopup
    {
        public List<(PowerUp PowerUp, string Title, Action Confirm)> Opened { get; } = new();

        public void Open(PowerUp powerUp, string title, Action confirm) => Opened.Add((powerUp, title, confirm));
    }
}
