/*
 * Feeds hand-made snapshots to ConfigService and checks when the forced-update alert opens, what
 * it says and what its button does. The constructor gives the service recording doubles for the
 * popup, the store and the restart, so a test calls Handle_OnConfigUpdate and then reads the
 * recorded requests, the shared list of steps and the signal count. The signal listener is added
 * in the constructor, so Dispose must take it off again before the services are disposed.
 */
using System.Globalization;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Render;
using TenvoraZuvo.Tests.Shared;

namespace TenvoraZuvo.Tests.Services;

/// <summary>The forced update: which "minVersion" values open the alert, what the alert says, and what its button does.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class ForcedUpdateAlertTests : IDisposable
{
    private readonly ServiceHost _services = new();
    private readonly ConfigService _config;
    private readonly RecordingAlertPopup _alerts = new();
    private readonly DesktopNativeFeatures _store = new();
    private readonly List<string> _steps = new();
    private int _signals;

    public ForcedUpdateAlertTests()
    {
        ServiceProvider.Register<ConfigService>();
        _config = ServiceProvider.Get<ConfigService>()!;
        _config.AlertPopup = _alerts;
        _config.NativeFeatures = _store;
        _config.AppRestart = new RecordingAppRestart(_steps);
        // Store page and restart write into the same list, so one comparison checks their order as
        // well as their number.
        _store.StorePageRequested += url => _steps.Add("store " + url);
        Signals.Get<ConfigUpdateSignal>().AddListener(OnSignal);
    }

    public void Dispose()
    {
        Signals.Get<ConfigUpdateSignal>().RemoveListener(OnSignal);
        _services.Dispose();
    }

    private void OnSignal() => _signals++;

    /// <summary>
    /// The app's own version is 1.7 here, so 1.8 and 2 open the alert and 1.7 itself does not. The
    /// values come as double, long, text and null, and the number and its text must give the same
    /// answer.
    /// </summary>
    public static TheoryData<string, object?, bool> MinimumVersions => new()
    {
        { "a higher number", 1.8, true },
        { "a higher number in text", "1.8", true },
        { "a whole higher number", 2L, true },
        { "the app's own version", 1.7, false },
        { "the app's own version in text", "1.7", false },
        { "a lower number", 1.5, false },
        { "an absent value (0)", null, false },
    };

    // Read on a decimal-comma device too: there "1.7" once parsed as 17, so no minimum ever exceeded it.
    [Theory]
    [MemberData(nameof(MinimumVersions))]
    public void Only_a_strictly_higher_minimum_version_opens_the_alert_on_any_device_culture(string _, object? minVersion, bool opens)
    {
        var deviceCulture = CultureInfo.CurrentCulture;
        try
        {
            foreach (var culture in new[] { "en-US", "de-DE" })
            {
                CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
                // Both cultures run against the same service and recorders, so the counts go back
                // to zero before each pass.
                _alerts.Requests.Clear();
                _signals = 0;

                _config.Handle_OnConfigUpdate(Snapshot.Of(("minVersion", minVersion)));

                Assert.Equal(opens ? 1 : 0, _alerts.Requests.Count);
                // The update signal goes out once per snapshot, whether or not the alert opened.
                Assert.Equal(1, _signals);
            }
        }
        finally
        {
            // Set back here, in the test's own flow: a change made inside it is not seen by Dispose.
            CultureInfo.CurrentCulture = deviceCulture;
        }
    }

    [Fact]
    public void The_alert_cannot_be_touched_away_and_its_button_opens_the_store_page_then_restarts()
    {
        _config.Handle_OnConfigUpdate(Snapshot.Of(("minVersion", 1.8)));

        var alert = Assert.Single(_alerts.Requests);
        Assert.Equal(("New version available", "Please update to the latest version to continue.", "Update", false),
            (alert.Title, alert.Message, alert.ButtonText, alert.CloseOnTouch));
        // Opening the alert runs nothing by itself; the steps start only with the button's
        // callback.
        Assert.Empty(_steps);

        alert.OnConfirm!();

        Assert.Equal(["store " + Constants.App.STORE_ANDROID, "restart"], _steps);
    }

    [Fact]
    public void Every_snapshot_with_a_higher_minimum_opens_the_alert_again()
    {
        _config.Handle_OnConfigUpdate(Snapshot.Of(("minVersion", 1.8)));
        // No minimum in this snapshot, so it opens nothing: three snapshots, two alerts.
        _config.Handle_OnConfigUpdate(Snapshot.Of(("chat", true)));
        _config.Handle_OnConfigUpdate(Snapshot.Of(("minVersion", "1.9")));

        Assert.Equal(2, _alerts.Requests.Count);
    }

    [Fact]
    public void A_minimum_that_is_no_number_is_logged_and_the_rest_of_the_snapshot_is_still_read()
    {
        _config.Handle_OnConfigUpdate(Snapshot.Of(("minVersion", "soon"), ("redeem", Snapshot.Of(("enabled", true)))));

        Assert.Empty(_alerts.Requests);
        Assert.Contains(_services.Host.Log.Messages(LogLevel.Error), m => m.Contains("} CheckForceUpdate ", StringComparison.Ordinal));
        // Comes from the same snapshot as the unreadable minimum, so the failure there must not
        // end the handling.
        Assert.True(_config.RedeemEnabled);
        Assert.Equal(1, _signals);
    }

    [Theory]
    [InlineData("")]
    [InlineData("market://details?id=com.tenvora.zuvo")]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("not a url")]
    public void The_store_page_stand_in_takes_only_web_addresses_and_launches_nothing(string url)
    {
        // False is the refusal. The empty lists show that a refused address is neither recorded
        // nor announced through StorePageRequested, and that no URL was opened. The market scheme
        // is refused like the others, as it is not a web address.
        Assert.False(_store.OpenStorePage(url));

        Assert.Empty(_store.RequestedStorePages);
        Assert.Empty(_steps);
        Assert.Empty(Application.OpenedUrls);
    }
}
