using TenvoraZuvo.App;
using TenvoraZuvo.App.Accounts;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.Quiz.Rewards;
using TenvoraZuvo.App.Quiz.Standings;
using TenvoraZuvo.App.UI.Framework;
using TenvoraZuvo.App.UI.Shell;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Render;
using TenvoraZuvo.Tests.Backend;
using TenvoraZuvo.Tests.Functions;
using TenvoraZuvo.Tests.Services;
using TenvoraZuvo.Tests.Shared;
using TenvoraZuvo.Tests.Ui;

namespace TenvoraZuvo.Tests.Standings;

/// <summary>
/// The standings and rewards screens as the app runs them, signed in to the shared local back end as a fresh user:
/// the services these screens use, the overlays (toast, spinner, alerts) and these screens' templates in a real frame.
/// Toasts and spinner signals land in <see cref="Events"/>, in order; the "Rewards" alert is recorded.
/// </summary>
public sealed class StandingsScreensRig : IDisposable
{
    private readonly Action<ToastType, string> _onToast;
    private readonly Action<bool> _onSpinner;
    private readonly Action _onHide;

    public StandingsScreensRig(BackendFixture fixture, bool redeemEnabled = true)
    {
        Functions = new FunctionsHost(fixture);
        ServiceHost.RegisterAudio();
        ServiceProvider.Register<ClientErrorService>();
        ServiceProvider.Get<ClientErrorService>()!.Screens = Errors;
        ServiceProvider.Register<FirestoreService>();
        ServiceProvider.Get<FirestoreService>()!.Initialize(UserId);
        ServiceProvider.Register<ConfigService>();
        Config = ServiceProvider.Get<ConfigService>()!;
        SetRedeem(redeemEnabled, "Redeeming opens soon.");
        ServiceProvider.Register<UserService>();
        User = ServiceProvider.Get<UserService>()!;
        User.UserId = UserId;
        ServiceProvider.Register<StorageService>();
        ServiceProvider.Register<LeaderboardService>();
        AppComposition.RegisterSeams();
        Leaderboard = ServiceProvider.Get<LeaderboardService>()!;
        ServiceProvider.Register<RewardsService>();
        Rewards = ServiceProvider.Get<RewardsService>()!;
        Rewards.Alerts = Alerts;
        _onToast = (type, text) => Events.Add(type + " " + text);
        _onSpinner = on => Events.Add("spinner");
        _onHide = () => Events.Add("hide spinner");
        Signals.Get<ShowToastSignal>().AddListener(_onToast);
        Signals.Get<ShowSpinner>().AddListener(_onSpinner);
        Signals.Get<HideSpinner>().AddListener(_onHide);
        var settings = new UISettings();
        settings.ScreensToRegister.AddRange(ShellOverlayTemplates.All());
        settings.ScreensToRegister.AddRange(StandingsScreenTemplates.All());
        settings.ScreensToRegister.Add(ProfileScreenTemplates.MediaPicker());
        Frame = settings.CreateUIInstance(true);
        Host.Step();
        // The profile's snapshot sets the user's nick and avatar, as after a sign-in.
        Functions.MergeProfile(new Dictionary<string, object?> { [Constants.Data.KEY_DISPLAY_NICK] = "Me", [Constants.Data.KEY_AVATAR] = "http://myUrl/03" });
        StepUntil(() => User.UserName == "Me" && User.UserAvatar == "http://myUrl/03", "the profile");
    }

    public FunctionsHost Functions { get; }

    public HeadlessHost Host => Functions.App.Host;

    public UIFrame Frame { get; }

    public string UserId => Functions.UserId;

    public ConfigService Config { get; }

    public UserService User { get; }

    public LeaderboardService Leaderboard { get; }

    public RewardsService Rewards { get; }

    public RecordingErrorScreens Errors { get; } = new();

    public RecordingAlertPopup Alerts { get; } = new();

    public List<string> Events { get; } = new();

    public void SetRedeem(bool enabled, string status) =>
        Config.Handle_OnConfigUpdate(new Dictionary<string, object?> { ["redeem"] = new Dictionary<string, object?> { ["enabled"] = enabled, ["status"] = status } });

    /// <summary>The registered screen's controller.</summary>
    public T Screen<T>(string id) where T : Component =>
        (T)(Frame.WindowLayer!.ScreensById.TryGetValue(id, out var w) ? w
            : Frame.PopupLayer!.ScreensById.TryGetValue(id, out var p) ? p
            : Frame.PanelLayer!.ScreensById.TryGetValue(id, out var n) ? (object)n
            : throw new InvalidOperationException("No screen " + id));

    public GameObject Root<T>(string id) where T : Component => Screen<T>(id).GameObject;

    /// <summary>Frames with a little real time between them until the condition holds (answers come over the wire).</summary>
    public void StepUntil(Func<bool> condition, string what) => Functions.App.StepUntil(condition, what);

    /// <summary>Frames until every transition is over.</summary>
    public void Settle() => Host.StepSeconds(0.5);

    public void Click(GameObject target) => UiTestKit.Click(Host, target);

    public void Dispose()
    {
        Signals.Get<ShowToastSignal>().RemoveListener(_onToast);
        Signals.Get<ShowSpinner>().RemoveListener(_onSpinner);
        Signals.Get<HideSpinner>().RemoveListener(_onHide);
        Functions.Dispose();
    }
}
