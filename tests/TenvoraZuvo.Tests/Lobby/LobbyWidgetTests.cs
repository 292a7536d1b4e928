using TenvoraZuvo.App.Accounts;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.Lobby;
using TenvoraZuvo.App.Quiz;
using TenvoraZuvo.App.UI.Framework;
using TenvoraZuvo.App.UI.Shell;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Tests.Shared;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.Tests.Lobby;

/// <summary>The quiz-pass badge, the coin, the settings sliders and the rating popup.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class LobbyWidgetTests : IDisposable
{
    private const string Store = "https://store.example.test/app/zuvo";
    private readonly LobbyRig _rig = new();

    public LobbyWidgetTests() =>
        TestSettings.Register(new Dictionary<string, string> { [AppSettings.StoreAndroidKey] = Store, [AppSettings.SupportEmailKey] = "help@example.test" });

    public void Dispose() => _rig.Dispose();

    // expiry in days from now (null: never set) -> header, detail
    [Theory]
    [InlineData(1, QuizPassView.EligibleText, "Valid till 19 Dec, 2026")]
    [InlineData(-1, QuizPassView.NotEligibleText, "Pass Expired: 17 Dec, 2026")]
    [InlineData(null, QuizPassView.NotEligibleText, "Pass Expired: 01 Jan, 1970")]
    public void TheQuizPassShowsWhetherItIsValidWithItsUtcDate(int? days, string header, string detail)
    {
        if (days is { } d) ServiceProvider.Get<UserService>()!.QuizPassExpiry = Timestamp.FromDateTimeOffset(_rig.Now.AddDays(d));
        var home = _rig.ShowLobby();
        var pass = home.GameObject.GetComponentInChildren<QuizPassView>()!;
        Assert.Equal(header, pass.headerText!.Text);
        Assert.Equal(detail, pass.detailText!.Text);
        pass.HandleButtonClick();
        _rig.Tick(0.5);
        Assert.Equal(days > 0 ? "" : Constants.View.VIEW_ALERT, _rig.Frame.CurrentPopupId());
        // The alert's overlay closes it without opening the maker's page.
        if (days > 0) return;
        ((GenericAlertView)_rig.Frame.PopupLayer!.CurrentPopup!).OnOverlayTouched();
        _rig.Tick(0.5);
        Assert.Empty(Application.OpenedUrls);
    }

    // The offer's text wraps at spaces to the card's width: no line of it is a word left alone by a fixed break.
    [Fact]
    public void TheNotEligibleAlertWrapsItsMessageAtSpacesWithNoWordLeftAlone()
    {
        var home = _rig.ShowLobby();
        home.GameObject.GetComponentInChildren<QuizPassView>()!.HandleButtonClick();
        _rig.Tick(0.5);
        var label = ((GenericAlertView)_rig.Frame.PopupLayer!.CurrentPopup!).MessageLabel!;
        var text = label.Text;
        var lines = label.CaretLayout.Lines.Select(l => text[l.Start..Math.Min(l.End, text.Length)].Trim()).ToList();
        Assert.Equal(QuizPassView.AlertMessage.Replace("\n", " ", StringComparison.Ordinal), string.Join(" ", lines));
        Assert.All(lines, line => Assert.True(line.Split(' ').Length >= 3, "a line of the alert: \"" + line + "\" in " + string.Join(" | ", lines)));
        Assert.All(label.CaretLayout.Lines.Skip(1), l => Assert.True(text[l.Start - 1] is ' ' or '\n', "a line starts inside a word"));
    }

    [Fact]
    public void AFirstProfileArrivingAfterTheLobbyShowsFillsTheNickAndTheValidPass()
    {
        var home = _rig.ShowLobby();
        var pass = home.GameObject.GetComponentInChildren<QuizPassView>()!;
        Assert.Equal(("", QuizPassView.NotEligibleText), (home.usernameText!.Text, pass.headerText!.Text));
        ServiceProvider.Get<UserService>()!.HandleProfileUpdate(new Dictionary<string, object?>
        {
            [Constants.Data.KEY_DISPLAY_NICK] = "ann",
            [Constants.Data.KEY_AVATAR] = "http://myUrl/01",
            [Constants.Data.KEY_PASS_EXPIRY] = Timestamp.FromDateTimeOffset(_rig.Now.AddDays(1)),
        });
        _rig.Host.Step();
        Assert.Equal(("ann", QuizPassView.EligibleText, "Valid till 19 Dec, 2026"), (home.usernameText.Text, pass.headerText.Text, pass.detailText!.Text));
    }

    [Fact]
    public void TheCoinTurnsForEverAtItsSpeed()
    {
        var home = _rig.ShowLobby();
        _rig.Schedule(TimeSpan.FromHours(1), TimeSpan.FromMinutes(30));
        _rig.Host.Step();
        var coin = home.GameObject.GetComponentInChildren<CoinAnimation>()!;
        var before = coin.coinText!.RotationZ;
        _rig.Tick(2.0);
        Assert.Equal(before - 2 * coin.spinSpeed, coin.coinText.RotationZ, 0);
        Assert.True(coin.Spin!.IsPlaying);
    }

    [Fact]
    public void OpeningTheSettingsWritesNoVolumeAndASliderSetsIt()
    {
        _rig.ShowLobby();
        // The audio service wrote its start values; from here on, only the settings window could write.
        Preferences.DeleteKey(AudioService.PrefSfxVolume);
        Preferences.DeleteKey(AudioService.PrefMusicVolume);
        _rig.Frame.OpenWindow(Constants.View.VIEW_SETTINGS);
        _rig.Tick(0.5);
        var settings = _rig.Window<SettingsView>(Constants.View.VIEW_SETTINGS);
        Assert.Equal(1f, settings.musicVolumeSlider!.Value);
        Assert.Equal(1f, settings.sfxVolumeSlider!.Value);
        Assert.False(Preferences.HasKey(AudioService.PrefSfxVolume));
        Assert.False(Preferences.HasKey(AudioService.PrefMusicVolume));
        settings.sfxVolumeSlider.Value = 0.2f;
        Assert.Equal(0.2f, ServiceProvider.Get<AudioService>()!.SFXVolume);
        Assert.Equal(0.2f, Preferences.GetFloat(AudioService.PrefSfxVolume));
        Assert.False(Preferences.HasKey(AudioService.PrefMusicVolume));
        settings.OnBackButtonClicked();
        _rig.Tick(0.5);
        _rig.Frame.OpenWindow(Constants.View.VIEW_SETTINGS);
        _rig.Tick(0.5);
        Assert.Equal(0.2f, settings.sfxVolumeSlider.Value);
    }

    // stars -> what happens: a toast, the support mail, or the store page
    [Theory]
    [InlineData(0, "toast")]
    [InlineData(3, "mail")]
    [InlineData(4, "store")]
    public void RatingByStars(int stars, string outcome)
    {
        var features = new DesktopNativeFeatures();
        ServiceProvider.Get<ConfigService>()!.NativeFeatures = features;
        var mailProgram = new RecordingUrlOpener();
        ServiceProvider.RegisterWithoutAddComponent(new DesktopMail(mailProgram));
        _rig.ShowLobby();
        _rig.Toasts.Clear();
        _rig.Frame.OpenPopup(Constants.View.VIEW_RATEUS);
        _rig.Tick(0.5);
        var popup = (RateUsPopup)_rig.Frame.PopupLayer!.CurrentPopup!;
        popup.starsSlider!.slider!.Value = stars;
        popup.HandleRateUsButton();
        _rig.Tick(0.5);
        Assert.Equal(outcome == "toast" ? ["Info " + Constants.Data.TOAST_NOT_ENOUGH_RATING] : [], _rig.Toasts);
        Assert.Equal(outcome == "mail", mailProgram.Opened.Any(u => u.StartsWith("mailto:", StringComparison.Ordinal) && u.Contains("Rating%203%20Star%28s%29", StringComparison.Ordinal)));
        Assert.Equal(outcome == "store" ? [Store] : [], features.RequestedStorePages);
        Assert.Equal(outcome == "toast" ? 0 : RateUsPopup.RatedCount, Preferences.GetInt(Constants.Data.KEY_RATEUS_RETRY));
        Assert.Equal(outcome == "toast" ? Constants.View.VIEW_RATEUS : "", _rig.Frame.CurrentPopupId());
    }

    [Fact]
    public void LaterLeavesTheCounterAndReopeningShowsNoStar()
    {
        Preferences.SetInt(Constants.Data.KEY_RATEUS_RETRY, 1);
        _rig.ShowLobby();
        _rig.Frame.OpenPopup(Constants.View.VIEW_RATEUS);
        _rig.Tick(0.5);
        var popup = (RateUsPopup)_rig.Frame.PopupLayer!.CurrentPopup!;
        popup.starsSlider!.slider!.Value = 5;
        popup.HandleLaterButton();
        _rig.Tick(0.5);
        Assert.Equal(1, Preferences.GetInt(Constants.Data.KEY_RATEUS_RETRY));
        _rig.Frame.OpenPopup(Constants.View.VIEW_RATEUS);
        _rig.Tick(0.5);
        Assert.Equal(0, popup.starsSlider.StarsCount);
    }

    [Fact]
    public void TheInformationWindowsCloseByTheirButtonOnly()
    {
        _rig.ShowLobby();
        foreach (var id in new[] { Constants.View.VIEW_ABOUT, Constants.View.VIEW_APP_VERSION })
        {
            _rig.Frame.OpenWindow(id, new WindowProperties(WindowPriority.ForceForeground, true, true));
            _rig.Tick(0.5);
            _rig.Host.Input.PressBack();
            _rig.Tick(0.5);
            Assert.Equal(id, _rig.Frame.CurrentWindowId());
            var sounds = _rig.ButtonSounds;
            if (id == Constants.View.VIEW_ABOUT) _rig.Window<AboutView>(id).OnBackButtonClicked();
            else _rig.Window<AppVersionView>(id).OnBackButtonClicked();
            _rig.Tick(0.5);
            Assert.Equal(sounds + 1, _rig.ButtonSounds);
            Assert.NotEqual(id, _rig.Frame.CurrentWindowId());
        }
    }
}
