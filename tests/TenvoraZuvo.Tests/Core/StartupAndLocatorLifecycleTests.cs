/*
 * Runs the service locator and the start-up component on a headless host and checks what they do
 * and in which order. Probe services, recording screens and a log sink append to the static Events
 * list, so hooks, screen calls and log lines form one sequence. Lifecycle_follows_the_scenario
 * runs a row of Scenarios and compares that list; the other tests mostly build the start-up scene,
 * step the host and look at the resulting state. A frame passes only when a test calls Step, so
 * what is set before the first Step is in place when start-up runs.
 */
using TenvoraZuvo.App;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.UI.Framework;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Render;

namespace TenvoraZuvo.Tests.Core;

/// <summary>Start-up order and the service locator's lifecycle, one scenario per row, checked as one ordered event stream.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class StartupAndLocatorLifecycleTests : IDisposable
{
    // Hook calls of the probe services, engine-log lines of the locator and the start-up screen calls, in the order they happened.
    internal static readonly List<string> Events = new();

    /// <summary>
    /// Field initialisers run before the constructor's body, so the host already exists when Events
    /// is cleared and the sink is added.
    /// </summary>
    private readonly HeadlessHost _host = new();
    private readonly EventSink _sink = new();

    public StartupAndLocatorLifecycleTests()
    {
        // The list is static while the test class is created anew for each test, so what an
        // earlier test left must go first.
        Events.Clear();
        EngineLog.AddSink(_sink);
    }

    public void Dispose()
    {
        // The sink goes first, so log lines written while the host closes are not recorded. Events
        // is cleared last because closing the host can still run OnDestroy hooks that add to it.
        // The quitting test has already disposed the host, so this second Dispose must do no harm.
        EngineLog.RemoveSink(_sink);
        _host.Dispose();
        Events.Clear();
    }

    public abstract class Probe : Component
    {
        /// <summary>
        /// GetType gives the concrete class, so the hooks written once here record "ServiceA.Awake"
        /// and not "Probe.Awake".
        /// </summary>
        private string Tag => GetType().Name;
        protected override void Awake() => Events.Add(Tag + ".Awake");
        protected override void OnEnable() => Events.Add(Tag + ".OnEnable");
        protected override void Start() => Events.Add(Tag + ".Start");
        protected override void OnDestroy() => Events.Add(Tag + ".OnDestroy");
    }

    /// <summary>
    /// The locator keys services by exact type, so a scenario with several services needs a
    /// separate class for each.
    /// </summary>
    public sealed class ServiceA : Probe { }
    public sealed class ServiceB : Probe { }
    public sealed class ServiceC : Probe { }

    // Start-up's screens: a window and two panels that record being shown through the frame.
    public sealed class RecordingWindow : AWindowController
    {
        /// <summary>
        /// The frame calls this hook while it shows the screen, so the entry's place in Events is
        /// the moment of showing.
        /// </summary>
        protected override void OnPropertiesSet() => Events.Add("screens.OpenWindow " + ScreenId);
    }

    public sealed class RecordingPanel : APanelController
    {
        protected override void OnPropertiesSet() => Events.Add("screens.ShowPanel " + ScreenId);
    }

    /// <summary>
    /// The ids are the ones start-up itself opens, so these light screens take the place of the
    /// real ones without a change to Bootstrap.
    /// </summary>
    private static UISettings RecordingScreens()
    {
        var settings = new UISettings();
        settings.ScreensToRegister.Add(new ScreenTemplate<RecordingWindow>(Constants.View.VIEW_SPLASH));
        settings.ScreensToRegister.Add(new ScreenTemplate<RecordingPanel>(Constants.View.VIEW_TOAST));
        settings.ScreensToRegister.Add(new ScreenTemplate<RecordingPanel>(Constants.View.VIEW_PROGRESS));
        return settings;
    }

    private sealed class EventSink : IEngineLogSink
    {
        public void Write(LogLevel level, string message)
        {
            // Only the locator's messages are let through, recognised by their wording; other
            // engine log lines would upset the exact comparison. If the locator's wording changes,
            // this filter has to change with it.
            if (message.StartsWith("Failed to", StringComparison.Ordinal) || message.EndsWith("registered for that service yet.", StringComparison.Ordinal))
                lock (Events) Events.Add("log " + message);
        }
    }

    /// <summary>
    /// The locator's messages name a service by its full name, which for these nested classes
    /// contains "+".
    /// </summary>
    private static string Name<T>() => typeof(T).FullName!;

    /// <summary>
    /// Gives a scene that has not started yet: Bootstrap does its work during the first Step, so
    /// callers can still set its properties afterwards. Null screens stand for a scene reference
    /// that was not filled in.
    /// </summary>
    private static (Bootstrap Bootstrap, AudioService Audio) BuildStartupScene(UISettings? screens)
    {
        var root = new GameObject("Startup");
        // The audio service sits on a child object of the scene, not on the locator's host object,
        // which decides who destroys it later.
        var audio = new GameObject("AudioService", root).AddComponent<AudioService>();
        var bootstrap = root.AddComponent<Bootstrap>();
        bootstrap.uiSettings = screens;
        bootstrap.audioService = audio;
        return (bootstrap, audio);
    }

    /// <summary>
    /// Each row holds a name, an action on the host and the expected events. Asserts inside the
    /// action check state that leaves no event; the host is a parameter because this property is
    /// static.
    /// </summary>
    public static TheoryData<string, Action<HeadlessHost>, string[]> Scenarios => new()
    {
        {
            "registration runs the creation and enable hooks inside Register, the first-frame hook later",
            host =>
            {
                ServiceProvider.Initialize();
                ServiceProvider.Register<ServiceA>();
                // This mark separates the hooks that ran inside Register from the one that waits
                // for Step.
                Events.Add("returned");
                host.Step();
            },
            ["ServiceA.Awake", "ServiceA.OnEnable", "returned", "ServiceA.Start"]
        },
        {
            "a second registration is refused with its message and keeps the first",
            host =>
            {
                ServiceProvider.Initialize();
                ServiceProvider.Register<ServiceA>();
                var first = ServiceProvider.Get<ServiceA>();
                // Refused before a component is made: the expected events show no further Awake
                // between the first registration and the log line.
                ServiceProvider.Register<ServiceA>();
                // Here the caller makes the component before the locator can refuse it, hence the
                // second Awake and OnEnable ahead of the second message.
                ServiceProvider.RegisterWithoutAddComponent(new GameObject("x").AddComponent<ServiceA>());
                Assert.Same(first, ServiceProvider.Get<ServiceA>());
                Assert.Single(ServiceProvider.serviceGO!.GetComponents<ServiceA>());
            },
            [
                "ServiceA.Awake", "ServiceA.OnEnable",
                "log Failed to register " + Name<ServiceA>() + ". There already exists a service provider of that type.",
                "ServiceA.Awake", "ServiceA.OnEnable",
                "log Failed to register " + Name<ServiceA>() + ". There already exists a service provider of that type.",
            ]
        },
        {
            "Get of a missing type logs and gives null; IsRegistered writes nothing; a null registration answers null quietly",
            host =>
            {
                ServiceProvider.Initialize();
                Assert.Null(ServiceProvider.Get<ServiceB>());
                Assert.False(ServiceProvider.IsRegistered<ServiceB>());
                // The type is entered with a null value, so IsRegistered says true and Get gives
                // null without a log line; the row's only message is about ServiceB.
                ServiceProvider.RegisterWithoutAddComponent<ServiceC>(null);
                Assert.True(ServiceProvider.IsRegistered<ServiceC>());
                Assert.Null(ServiceProvider.Get<ServiceC>());
            },
            ["log " + Name<ServiceB>() + " not found. No object has registered for that service yet."]
        },
        {
            "the lookup is by exact type: a base class or interface finds nothing",
            host =>
            {
                ServiceProvider.Initialize();
                ServiceProvider.Register<ServiceA>();
                Assert.Null(ServiceProvider.Get<Probe>());
            },
            ["ServiceA.Awake", "ServiceA.OnEnable", "log " + Name<Probe>() + " not found. No object has registered for that service yet."]
        },
        {
            "Dispose destroys the host's services newest first, then the host, and leaves objects registered without a component",
            host =>
            {
                ServiceProvider.Initialize();
                // Created before the registrations, so its hooks come first in the expected
                // events.
                var outside = new GameObject("scene").AddComponent<ServiceC>();
                ServiceProvider.Register<ServiceA>();
                ServiceProvider.Register<ServiceB>();
                ServiceProvider.RegisterWithoutAddComponent(outside);
                // Kept in a local so that the object can still be examined after Dispose.
                var hostObject = ServiceProvider.serviceGO!;
                ServiceProvider.Dispose();
                // No Step comes in between: Dispose destroys the host object at once.
                Assert.True(hostObject.IsDestroyed);
                Assert.False(outside.IsDestroyed);
                // The locator forgets the outside object although it leaves it alive.
                Assert.False(ServiceProvider.IsRegistered<ServiceC>());
                Assert.Null(ServiceProvider.Get<ServiceA>());
            },
            [
                "ServiceC.Awake", "ServiceC.OnEnable",
                "ServiceA.Awake", "ServiceA.OnEnable", "ServiceB.Awake", "ServiceB.OnEnable",
                "ServiceB.OnDestroy", "ServiceA.OnDestroy",
                "log " + Name<ServiceA>() + " not found. No object has registered for that service yet.",
            ]
        },
        {
            "Unregister of an unknown type, of an object that is not the host's component, and of a registered service",
            host =>
            {
                ServiceProvider.Initialize();
                ServiceProvider.Unregister<ServiceA>();
                // This component lives on another object, so Unregister below refuses and the
                // registration stays.
                ServiceProvider.RegisterWithoutAddComponent(new GameObject("elsewhere").AddComponent<ServiceB>());
                ServiceProvider.Unregister<ServiceB>();
                Assert.True(ServiceProvider.IsRegistered<ServiceB>());
                ServiceProvider.Register<ServiceA>();
                ServiceProvider.Unregister<ServiceA>();
                // The registration ends at once, but the component lives on until the end of the
                // frame. That is why the Step below still runs ServiceA.Start before
                // ServiceA.OnDestroy.
                Assert.False(ServiceProvider.IsRegistered<ServiceA>());
                host.Step();
            },
            [
                "log Failed to unregister " + Name<ServiceA>() + ". There was no object registered to provide this service.",
                "ServiceB.Awake", "ServiceB.OnEnable",
                "log Failed to unregister  as " + Name<ServiceB>() + ". Another object was registered to provide this service.",
                // The destroy is carried out at the end of the frame, as every destroy is.
                "ServiceA.Awake", "ServiceA.OnEnable", "ServiceA.Start", "ServiceB.Start", "ServiceA.OnDestroy",
            ]
        },
        {
            "start-up creates the screen frame, then opens the splash window before showing the toast and progress panels",
            host =>
            {
                BuildStartupScene(RecordingScreens());
                Events.Add("scene built");
                host.Step();
                Assert.Equal(Constants.View.VIEW_SPLASH, UIFrame.Instance.CurrentWindowId());
                Assert.True(UIFrame.Instance.IsPanelOpen(Constants.View.VIEW_TOAST));
                Assert.True(UIFrame.Instance.IsPanelOpen(Constants.View.VIEW_PROGRESS));
            },
            [
                "scene built",
                "screens.OpenWindow SplashView",
                "screens.ShowPanel ToastView", "screens.ShowPanel ProgressView",
            ]
        },
        {
            "start-up without its scene references stops before registering anything",
            host =>
            {
                BuildStartupScene(null);
                host.Step();
                // The dispatcher is the first service a complete start-up registers, so its
                // absence shows that start-up stopped before that point.
                Assert.False(ServiceProvider.IsRegistered<ActionDispatcherService>());
            },
            []
        },
    };

    [Theory]
    [MemberData(nameof(Scenarios))]
    public void Lifecycle_follows_the_scenario(string _, Action<HeadlessHost> run, string[] expected)
    {
        run(_host);
        Assert.Equal(expected, Events.ToArray());
    }

    [Fact]
    public void Startup_registers_dispatcher_then_rest_client_initialised_then_scene_audio_and_clears_the_network_advice()
    {
        // The key is saved first, so that its absence at the end can only come from start-up
        // deleting it.
        Preferences.SetInt(Constants.Data.KEY_NETWORK_PROMPT, 1);
        Preferences.Save();
        // Set to something other than the system setting, so the check below shows that start-up
        // changed it.
        Screen.SleepTimeout = Screen.NeverSleep;
        var (_, audio) = BuildStartupScene(RecordingScreens());

        _host.Step();

        var components = ServiceProvider.serviceGO!.Components;
        // Components stand in the order they were added, which here is the order of registration.
        // The audio service is not among them because it stays on its scene object.
        Assert.IsType<ActionDispatcherService>(components[0]);
        Assert.IsType<RestService>(components[1]);
        Assert.Equal(2, components.Count);
        var dispatcher = ServiceProvider.Get<ActionDispatcherService>();
        Assert.NotNull(dispatcher);
        Assert.Same(dispatcher, ServiceProvider.Get<RestService>()!.Dispatcher);
        Assert.Same(audio, ServiceProvider.Get<AudioService>());
        Assert.False(Preferences.HasKey(Constants.Data.KEY_NETWORK_PROMPT));
        Assert.Equal(Screen.SystemSetting, Screen.SleepTimeout);
        Assert.Equal(ServiceProvider.HostObjectName, ServiceProvider.serviceGO.Name);

        // Saved, not only deleted in memory: the next run's store does not have it either. The write runs on a worker.
        var file = Path.Combine(Application.DataPath, "preferences.json");
        // The loop ends when the key is gone or after 30 seconds; the assert after it decides
        // which of the two happened.
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (File.ReadAllText(file).Contains(Constants.Data.KEY_NETWORK_PROMPT, StringComparison.Ordinal) && DateTime.UtcNow < deadline)
            Thread.Sleep(10);
        Assert.DoesNotContain(Constants.Data.KEY_NETWORK_PROMPT, File.ReadAllText(file));
    }

    [Fact]
    public void Startups_first_frame_shows_its_screens_before_the_templates_made_later_are_made_and_builds_those_after_it()
    {
        // Work for the later templates is only collected in this list, so the test chooses when it
        // runs, and runs it on its own thread.
        var worker = new List<Action>();
        var settings = RecordingScreens();
        settings.LaterTemplatesWorker = worker.Add;
        // Placed between the splash and the toast, so showing the toast in the first frame proves
        // that an unmade entry does not hold up those after it.
        settings.ScreensToRegister.Insert(1, new LaterScreenTemplates(() =>
        {
            Events.Add("later templates made");
            return [new ScreenTemplate<RecordingPanel>("LaterPanel")];
        }));
        BuildStartupScene(settings);

        _host.Step();
        Events.Add("first frame");
        // The first frame has not even handed the work over; the second Step does that, and the
        // third builds the screen from the finished templates.
        Assert.Empty(worker);
        _host.Step();
        Assert.Single(worker);
        worker[0]();
        _host.Step();

        Assert.Equal(
            ["screens.OpenWindow SplashView", "screens.ShowPanel ToastView", "screens.ShowPanel ProgressView", "first frame", "later templates made"],
            Events.ToArray());
        Assert.True(UIFrame.Instance.IsScreenRegistered("LaterPanel"));
        // The later panel is built but not shown, so the search has to include inactive objects.
        Assert.NotNull(Scene.Find("LaterPanel", includeInactive: true));
        Assert.False(UIFrame.Instance.HasScreensToBuild);
    }

    [Fact]
    public void Startup_registers_the_programs_settings_and_link_source_for_the_composition_and_the_link_service()
    {
        var settings = AppSettings.FromValues(new Dictionary<string, string> { [AppSettings.SupportEmailKey] = "help@example.test" });
        var links = new CommandLineDeepLinkSource([CommandLineDeepLinkSource.Argument, "app://launch"]);
        var (bootstrap, _) = BuildStartupScene(RecordingScreens());
        bootstrap.Settings = settings;
        bootstrap.DeepLinks = links;
        // Without this check the assert after the Step could pass on settings that were registered
        // beforehand.
        Assert.NotSame(settings, AppSettings.Registered);

        _host.Step();

        Assert.Same(settings, AppSettings.Registered);
        Assert.Equal("help@example.test", Constants.App.SupportEmail);
        Assert.Same(links, ServiceProvider.Get<IDeepLinkSource>());
        var heard = new List<string>();
        void OnLink(DeepLink link) => heard.Add(link.RawMessage ?? "");
        // Listening begins before the link service is registered, so the launch link is heard as
        // well as the later one.
        Signals.Get<DeepLinkActivatedSignal>().AddListener(OnLink);
        try
        {
            ServiceProvider.Register<DeepLinkService>();
            links.Activate("app://later");
        }
        finally { Signals.Get<DeepLinkActivatedSignal>().RemoveListener(OnLink); }
        Assert.Equal(["app://launch", "app://later"], heard);
    }

    [Fact]
    public void Destroying_the_startup_component_disposes_the_locator_but_not_the_scene_audio_service()
    {
        var (bootstrap, audio) = BuildStartupScene(RecordingScreens());
        _host.Step();
        var hostObject = ServiceProvider.serviceGO!;
        var dispatcher = ServiceProvider.Get<ActionDispatcherService>()!;

        // Destroy takes effect at the end of the frame, so the Step that follows is needed before
        // anything can be checked.
        EngineObject.Destroy(bootstrap);
        _host.Step();

        Assert.True(hostObject.IsDestroyed);
        Assert.True(dispatcher.IsDestroyed);
        Assert.False(audio.IsDestroyed);
        // The registration is gone although the audio object lives on: the scene owns the object,
        // the locator only its entry.
        Assert.False(ServiceProvider.IsRegistered<AudioService>());
    }

    [Fact]
    public void Quitting_destroys_registered_services_newest_first()
    {
        BuildStartupScene(RecordingScreens());
        _host.Step();
        ServiceProvider.Register<ServiceA>();
        ServiceProvider.Register<ServiceB>();
        // Drops the creation hooks, so that only what happens at the quit is compared.
        Events.Clear();

        // Disposing the host is the quit, and the hooks run inside this call without another Step.
        // Start-up's own services are destroyed too but record nothing, so two events are
        // expected.
        _host.Dispose();

        Assert.Equal(["ServiceB.OnDestroy", "ServiceA.OnDestroy"], Events.ToArray());
    }
}
