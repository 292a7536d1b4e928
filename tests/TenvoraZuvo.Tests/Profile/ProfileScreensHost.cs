using TenvoraZuvo.App.Accounts;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.UI.Framework;
using TenvoraZuvo.App.UI.Shell;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Media;
using TenvoraZuvo.Tests.Backend;
using TenvoraZuvo.Tests.Framework;
using TenvoraZuvo.Tests.Functions;
using TenvoraZuvo.Tests.Services;
using TenvoraZuvo.Tests.Shared;
using TenvoraZuvo.Tests.Ui;

namespace TenvoraZuvo.Tests.Profile;

/// <summary>
/// The profile screens as the app runs them, signed in to the shared local back end as a fresh user: the user,
/// profile-document, storage, error (recorded screens) and analytics (recorded) services, a frame with the profile
/// templates, the two-button alert, a home window and a tab-bar stand-in, and a scripted photo picker. Toasts land in
/// <see cref="Toasts"/>.
/// </summary>
public sealed class ProfileScreensHost : IDisposable
{
    private readonly Action<ToastType, string> _onToast;

    public ProfileScreensHost(BackendFixture fixture)
    {
        Functions = new FunctionsHost(fixture);
        ServiceHost.RegisterAudio();
        ServiceProvider.Register<ClientErrorService>();
        ServiceProvider.Get<ClientErrorService>()!.Screens = Errors;
        GoogleAnalytics.Sink = Analytics;
        ServiceProvider.Register<AnalyticsService>();
        ServiceProvider.Register<FirestoreService>();
        Firestore = ServiceProvider.Get<FirestoreService>()!;
        // The referral share reads its reward from the configuration, which the app always registers; this one stays
        // unconfigured (never enabled, so it hears no configuration), as before the first fetch.
        var config = new GameObject("Config");
        config.SetActive(false);
        ServiceProvider.RegisterWithoutAddComponent(config.AddComponent<ConfigService>());
        ServiceProvider.Register<UserService>();
        User = ServiceProvider.Get<UserService>()!;
        // As the composition does: the support mail reads the user from the profile source.
        ServiceProvider.RegisterWithoutAddComponent<IUserProfileSource>(User);
        ServiceProvider.Register<StorageService>();
        Storage = ServiceProvider.Get<StorageService>()!;
        ServiceProvider.RegisterWithoutAddComponent<IPhotoPicker>(Picker);

        var settings = new UISettings();
        settings.ScreensToRegister.AddRange(ProfileScreenTemplates.All());
        settings.ScreensToRegister.Add(ShellOverlayTemplates.TwoButtonAlert());
        settings.ScreensToRegister.Add(TestScreens.WindowTemplate("HomeView", fade: 0));
        settings.ScreensToRegister.Add(TestScreens.PanelTemplate(Constants.View.VIEW_NAVIGATION, fade: 0));
        Frame = settings.CreateUIInstance(true);
        Host.Step();
        _onToast = (type, text) => Toasts.Add(type + " " + text);
        Signals.Get<ShowToastSignal>().AddListener(_onToast);
    }

    public FunctionsHost Functions { get; }

    public Platform.Render.HeadlessHost Host => Functions.App.Host;

    public UIFrame Frame { get; }

    public FirestoreService Firestore { get; }

    public UserService User { get; }

    public StorageService Storage { get; }

    public string UserId => Functions.UserId;

    public RecordingErrorScreens Errors { get; } = new();

    public AnalyticsServiceTests.RecordingSink Analytics { get; } = new();

    public ScriptedPhotoPicker Picker { get; } = new();

    public List<string> Toasts { get; } = new();

    /// <summary>Starts the profile listener, the user and storage services for the user, and waits until the cached profile shows the nick.</summary>
    public void SignIn(string nick = "", string avatar = "")
    {
        var profile = new Dictionary<string, object?> { ["nick"] = nick, ["displayNick"] = nick, ["avatar"] = avatar };
        Functions.Documents.Set("userProfiles/" + UserId, profile);
        Firestore.Initialize(UserId);
        User.Initiaze(UserId);
        Storage.Initialize(UserId);
        StepUntil(() => User.UserName == nick && User.UserAvatar == avatar && User.UserId == UserId, "the profile in the user service");
    }

    public void StepUntil(Func<bool> condition, string what) => Functions.App.StepUntil(condition, what);

    /// <summary>Runs frames until the frame's transitions and queued opens have settled.</summary>
    public void Settle(int frames = 30) => Host.Step(frames);

    public T Screen<T>(string id) where T : class
    {
        var frame = Frame;
        if (frame.WindowLayer!.ScreensById.TryGetValue(id, out var w)) return (T)(object)w;
        if (frame.PopupLayer!.ScreensById.TryGetValue(id, out var p)) return (T)(object)p;
        return (T)(object)frame.PanelLayer!.ScreensById[id];
    }

    public void Click(Component target)
    {
        UiTestKit.Layout();
        UiTestKit.Click(Host, target.GameObject);
        Host.Step(2);
    }

    public Dictionary<string, object?> Profile => Functions.Profile!;

    public void Dispose()
    {
        Signals.Get<ShowToastSignal>().RemoveListener(_onToast);
        Firestore.Release();
        GoogleAnalytics.Sink = null;
        Functions.Dispose();
    }

    /// <summary>A photo picker whose answer the test sets; records each source asked for.</summary>
    public sealed class ScriptedPhotoPicker : IPhotoPicker
    {
        public List<PhotoSource> Asked { get; } = new();

        public Func<PhotoPickResult> Answer { get; set; } = () => PhotoPickResult.Cancelled;

        public void PickImage(PhotoSource source, float scale, Action<PhotoPickResult> done)
        {
            Asked.Add(source);
            var result = Answer();
            MainThread.Post(() => done(result));
        }
    }
}
