using System.Globalization;
using System.Text;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.Quiz;
using TenvoraZuvo.App.UI.Framework;
using TenvoraZuvo.App.UI.Shell;
using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.App.Lobby;

/// <summary>
/// The rating popup "RateUsPopup": no star asks for one; 1 to 3 stars open the support mail, 4 or 5 the store page;
/// a rating ends the automatic prompts for good. "Later" and the back key only close it; every opening starts with no
/// star. Main thread only.
/// </summary>
public sealed class RateUsPopup : APopupController
{
    public const string RatingSubject = "Tenvora zuvo - Rating {0} Star(s)";
    private static readonly CompositeFormat _ratingSubjectFormat = CompositeFormat.Parse(RatingSubject);
    public const int RatedCount = 10;

    public StarsSlider? starsSlider;
    public UIButton? rateUsButton, laterButton;

    protected override void AddListeners()
    {
        base.AddListeners();
        Listening.On(rateUsButton?.onClick, OnRate);
        Listening.On(laterButton?.onClick, OnLater);
    }

    protected override void RemoveListeners()
    {
        base.RemoveListeners();
        Reset();
    }

    public void Reset() => starsSlider?.Reset();

    protected override void OnBackPressed()
    {
        base.OnBackPressed();
        UI_Close();
    }

    private void OnRate(string _) => HandleRateUsButton();

    private void OnLater(string _) => HandleLaterButton();

    public void HandleLaterButton() => UI_Close();

    public void HandleRateUsButton()
    {
        var stars = starsSlider?.StarsCount ?? 0;
        if (stars <= 0)
        {
            Signals.Get<ShowToastSignal>().Dispatch(ToastType.Info, Constants.Data.TOAST_NOT_ENOUGH_RATING);
            return;
        }
        if (stars <= 3) Common.Utils.ContactSupport(string.Format(CultureInfo.InvariantCulture, _ratingSubjectFormat, stars));
        else ServiceProvider.Require<ConfigService>().NativeFeatures.OpenStorePage(Constants.App.STORE_ANDROID);
        Preferences.SetInt(Constants.Data.KEY_RATEUS_RETRY, RatedCount);
        Preferences.Save();
        UI_Close();
    }
}
