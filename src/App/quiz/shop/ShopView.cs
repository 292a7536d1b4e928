using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.UI.Framework;
using TenvoraZuvo.App.UI.Shell;
using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.App.Quiz.Shop;

/// <summary>
/// "ShopView": one button per power-up, each opening "GetMorePowerupPopup" on it; the offer's confirmation opens the maker's web site.
/// The app sells nothing: power-ups come only from the back end (starter pack, quiz pass, referral rewards).
/// </summary>
public sealed class ShopView : AWindowController
{
    public UIButton? getLifeButton, getSkipButton, getPeekButton, getFiftyFiftyButton;

    private Action? _redirect;

    protected override void AddListeners()
    {
        base.AddListeners();
        Listening.On(getLifeButton?.onClick, HandleLife);
        Listening.On(getSkipButton?.onClick, HandleSkip);
        Listening.On(getPeekButton?.onClick, HandlePeek);
        Listening.On(getFiftyFiftyButton?.onClick, HandleFiftyFifty);
    }

    private void HandleLife(string _) => Offer(PowerUp.POWER_UP_LIFELINE, "Get More Life");

    private void HandleSkip(string _) => Offer(PowerUp.POWER_UP_PASS, "Get More Skip");

    private void HandlePeek(string _) => Offer(PowerUp.POWER_UP_SNEAK_PEAK, "Get More Peek");

    private void HandleFiftyFifty(string _) => Offer(PowerUp.POWER_UP_TAKE_TWO, "Get More 50/50");

    private void Offer(PowerUp powerUp, string title)
    {
        ServiceProvider.Require<AudioService>().PlayAudio(Audio.BUTTON);
        UIFrame.Instance.OpenPopup(Constants.View.VIEW_GET_MORE_POPUP, new GetMorePowerupProperties(powerUp, title, _redirect ??= OpenWebSite));
    }

    public const string OpeningText = "Opening ";
    public const string OpeningEnd = " in your browser";
    public const string NoBrowserText = "No browser could be opened. Visit ";

    // Only a web address is opened: the site comes from the settings. The player is told what opens, and where to go
    // when no program here opens links.
    private static void OpenWebSite()
    {
        var site = Constants.App.EXTERNAL_BASE_URL;
        if (!Uri.TryCreate(site, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Logger.LogEngineWarning("The web site's address is not an http or https address; nothing is opened.");
            return;
        }
        if (Application.OpenWebLink(site)) Signals.Get<ShowToastSignal>().Dispatch(ToastType.Info, OpeningText + uri.Host + OpeningEnd);
        else Signals.Get<ShowToastSignal>().Dispatch(ToastType.Info, NoBrowserText + site);
    }
}
