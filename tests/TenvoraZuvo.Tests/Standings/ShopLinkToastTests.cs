/*
 * Confirms the shop's life offer with three kinds of link opener and checks the toast against what
 * the opener could do. The window comes from ShopScreenTests.OpenShop, which also sets up the
 * service locator, so the test disposes the frame first and the locator last.
 */
using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.Quiz.Screens;
using TenvoraZuvo.App.Quiz.Shop;
using TenvoraZuvo.App.UI.Shell;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Tests.Framework;
using TenvoraZuvo.Tests.Shared;
using TenvoraZuvo.Tests.Ui;

namespace TenvoraZuvo.Tests.Standings;

/// <summary>
/// The shop's "OK" tells the player what it opens, and where to go when no program here opens links (none on the
/// host, or one that cannot start): read from the toast's label.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class ShopLinkToastTests
{
    private const string Site = ShopScreenTests.Site;

    [Theory]
    [InlineData("records", "Opening tenvora.example in your browser")]
    [InlineData("fails", "No browser could be opened. Visit " + Site)]
    [InlineData("none", "No browser could be opened. Visit " + Site)]
    public void TheOffersOkSaysWhatItOpens(string opener, string toast)
    {
        var recording = new RecordingUrlOpener();
        // Only "records" hands this recorder to the host. In the other two cases it stays unused,
        // so the last assertion expects its list to be empty.
        IUrlOpener? chosen = opener switch { "records" => recording, "fails" => new RecordingUrlOpener(starts: false), _ => null };
        try
        {
            using var frame = ShopScreenTests.OpenShop(new HostOptions { LogToConsole = false, LogToFile = false, UrlOpener = chosen });
            // OpenShop registers the toast panel but opens only the shop's window, so the panel is
            // shown here before anything can toast.
            frame.Frame.ShowPanel(Constants.View.VIEW_TOAST);
            var shop = frame.Screen<ShopView>(Constants.View.VIEW_SHOP);
            UiTestKit.Click(frame.Host, UiTestKit.Find(shop.GameObject, "getLifeButton"));
            frame.Settle();
            var offer = frame.Screen<GetMorePowerupPopup>(Constants.View.VIEW_GET_MORE_POPUP);
            UiTestKit.Click(frame.Host, offer.ConfirmButton!.GameObject);
            // IsToasting is read next, so the toast must have started and not yet run out.
            frame.Host.Step(3);

            var shown = frame.Screen<ToastPanelController>(Constants.View.VIEW_TOAST);
            Assert.True(shown.IsToasting);
            Assert.Equal(toast, shown.messageText!.Text);
            Assert.Equal(opener == "records" ? [Site] : [], recording.Opened);
        }
        finally
        {
            ServiceProvider.Dispose();
        }
    }
}
