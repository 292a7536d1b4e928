using TenvoraZuvo.App.UI.Framework;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Render;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.Tests.Framework;

/// <summary>
/// A frame that builds its screens later: a screen asked for first is built at once, the rest over the next frames, all
/// as the eager build makes them; templates made later are made on the worker after the handing frame, or at once when
/// an id they may hold is asked for.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class LaterScreenBuildTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose()
    {
        _host.Dispose();
        TestScreens.Events.Clear();
    }

    // Several screens share each parent, so a screen built out of order has siblings on both sides to be placed between.
    private static UITemplate[] Templates() =>
    [
        TestScreens.PanelTemplate("Toast", PanelPriority.Blocker),
        TestScreens.WindowTemplate("Home"),
        TestScreens.PanelTemplate("Picker"),
        TestScreens.PopupTemplate("Alert"),
        TestScreens.PanelTemplate("Progress", PanelPriority.Blocker),
        TestScreens.WindowTemplate("Teams", priorityWindow: true),
        TestScreens.PanelTemplate("Chat"),
        TestScreens.PopupTemplate("Share"),
        TestScreens.PanelTemplate("Spinner", PanelPriority.Blocker),
        TestScreens.WindowTemplate("Profile"),
    ];

    private static UISettings Settings()
    {
        var settings = new UISettings();
        settings.ScreensToRegister.AddRange(Templates());
        return settings;
    }

    // The work handed to the settings' worker, run only when a test says so, and how often a maker has made templates.
    private readonly List<Action> _worker = new();
    private int _makings;

    // The same screens with only the toast and the progress panel made now: the others in two groups made later, each
    // made by its maker when it runs.
    private UISettings SettingsMakingLater()
    {
        var settings = new UISettings { LaterTemplatesWorker = _worker.Add };
        var now = Templates();
        settings.ScreensToRegister.AddRange([now[0], Later(() => Templates()[1..4]), now[4], Later(() => Templates()[5..])]);
        return settings;
    }

    private LaterScreenTemplates Later(Func<IEnumerable<UITemplate>> make) => new(() =>
    {
        Interlocked.Increment(ref _makings);
        return make();
    });

    private void RunWorker()
    {
        var work = _worker.ToArray();
        _worker.Clear();
        foreach (var w in work) w();
    }

    // Frames, the worker's work run after each, until every screen is built (or a hundred frames have passed).
    private void StepWithTheWorkerUntilBuilt(UIFrame frame)
    {
        for (var i = 0; i < 100 && frame.HasScreensToBuild; i++)
        {
            _host.Step();
            RunWorker();
        }
    }

    private static string[] Built() =>
        Templates().Select(t => t.Name).Where(n => Scene.Find(n, includeInactive: true) != null).ToArray();

    /// <summary>Runs its action in its start hook, as the start-up component makes the frame inside a frame.</summary>
    public sealed class StartHook : Component
    {
        public Action? Run { get; set; }

        protected override void Start() => Run?.Invoke();
    }

    // Every layer of the frame with the names of its children in drawing order.
    private static string Tree(UIFrame frame) =>
        string.Join(" | ", frame.GameObject.Children.Select(layer => layer.Name + ": " + string.Join(",", layer.Children.Select(c => c.Name))));

    private static string EagerTree()
    {
        var frame = Settings().CreateUIInstance(true);
        var tree = Tree(frame);
        EngineObject.DestroyImmediate(frame.GameObject);
        foreach (var screen in Scene.FindObjectsOfType<IUIScreenController>(includeInactive: true))
            EngineObject.DestroyImmediate(((Component)screen).GameObject);
        return tree;
    }

    [Theory]
    [InlineData("Home", typeof(IWindowController))]
    [InlineData("Teams", typeof(IWindowController))]
    [InlineData("Share", typeof(IPopupController))]
    [InlineData("Spinner", typeof(IPanelController))]
    public void A_screen_asked_for_before_it_was_built_is_registered_and_opens_in_that_frame(string id, Type layer)
    {
        var frame = Settings().CreateUIInstanceBuildingScreensLater();
        Assert.True(frame.HasScreensToBuild);
        Assert.Null(Scene.Find(id, includeInactive: true));

        Assert.True(frame.IsScreenRegistered(id, out var type));
        Assert.Equal(layer, type);
        if (layer == typeof(IPopupController)) frame.OpenPopup(id);
        else frame.ShowScreen(id);
        _host.StepSeconds(0.5);

        Assert.True(Scene.Find(id, includeInactive: true)!.GetComponent<IUIScreenController>()!.IsVisible);
        Assert.False(frame.IsScreenRegistered("Nope"));
    }

    [Theory]
    [InlineData()]
    [InlineData("Spinner", "Toast")]
    [InlineData("Chat", "Profile", "Progress")]
    [InlineData("Share", "Teams", "Picker", "Home")]
    public void Every_screen_ends_up_built_once_in_the_eager_builds_drawing_order_whatever_was_asked_for_first(params string[] askedFirst)
    {
        var eager = EagerTree();
        var frame = Settings().CreateUIInstanceBuildingScreensLater();
        foreach (var id in askedFirst) Assert.True(frame.IsScreenRegistered(id));

        for (var i = 0; i < 100 && frame.HasScreensToBuild; i++) _host.Step();

        Assert.False(frame.HasScreensToBuild);
        Assert.Equal(eager, Tree(frame));
        Assert.All(Templates(), t => Assert.Single(Scene.FindObjectsOfType<IUIScreenController>(includeInactive: true), s => s.ScreenId == t.Name));
        Assert.DoesNotContain(_host.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void Only_the_screens_asked_for_are_built_in_the_frame_that_hands_them_over_and_the_rest_follow_in_order()
    {
        UIFrame? frame = null;
        new GameObject("Start-up").AddComponent<StartHook>().Run = () =>
        {
            frame = Settings().CreateUIInstanceBuildingScreensLater();
            frame.ScreenBuildBudgetSeconds = 0;
            frame.ShowPanel("Chat");
        };
        string[] Built() => Templates().Select(t => t.Name).Where(n => Scene.Find(n, includeInactive: true) != null).ToArray();

        _host.Step();
        Assert.NotNull(frame);
        Assert.Equal(["Chat"], Built());

        // With no budget, one screen a frame, in the templates' order.
        _host.Step();
        Assert.Equal(["Toast", "Chat"], Built());
        _host.Step();
        Assert.Equal(["Toast", "Home", "Chat"], Built());
        frame.BuildAllScreens();
        Assert.Equal(Templates().Select(t => t.Name), Built());
        Assert.False(frame.HasScreensToBuild);
    }

    [Fact]
    public void A_template_that_fails_to_build_is_reported_once_and_the_other_screens_still_build()
    {
        var settings = Settings();
        settings.ScreensToRegister.Insert(2, new UITemplate("Broken", _ => throw new InvalidOperationException("no art")));
        var frame = settings.CreateUIInstanceBuildingScreensLater();

        Assert.False(frame.IsScreenRegistered("Broken"));
        frame.BuildAllScreens();

        Assert.Single(_host.Log.Messages(LogLevel.Error), m => m.StartsWith("[UIConfig] Screen Broken could not be built:", StringComparison.Ordinal));
        Assert.All(Templates(), t => Assert.True(frame.IsScreenRegistered(t.Name)));
        Assert.Null(Scene.Find("Broken", includeInactive: true));
    }

    [Theory]
    [InlineData("before the asks")]
    [InlineData("before the asks", "Spinner", "Toast")]
    [InlineData("after the asks", "Share", "Progress", "Home")]
    [InlineData("after the asks", "Profile")]
    [InlineData("after the asks", "Progress", "Toast")]
    [InlineData("by the frames", "Chat", "Teams")]
    public void Screens_made_later_end_up_built_once_in_the_eager_builds_drawing_order_whatever_was_asked_and_made_first(string made, params string[] askedFirst)
    {
        var eager = EagerTree();
        var frame = SettingsMakingLater().CreateUIInstanceBuildingScreensLater();
        if (made == "before the asks")
        {
            _host.Step();
            RunWorker();
        }
        foreach (var id in askedFirst) Assert.True(frame.IsScreenRegistered(id));
        if (made == "after the asks") RunWorker();

        StepWithTheWorkerUntilBuilt(frame);

        Assert.False(frame.HasScreensToBuild);
        Assert.Equal(eager, Tree(frame));
        Assert.All(Templates(), t => Assert.Single(Scene.FindObjectsOfType<IUIScreenController>(includeInactive: true), s => s.ScreenId == t.Name));
        // Each group is made once, whether the worker or an ask made it.
        Assert.Equal(2, _makings);
        Assert.DoesNotContain(_host.Log.Lines, l => l.Level == LogLevel.Error);
    }

    // One group made later with two screens on each of two parents: each screen of the group has a place of its own.
    [Theory]
    [InlineData("Chat", "Picker")]
    [InlineData("Profile", "Home")]
    [InlineData("Profile", "Chat", "Home", "Picker")]
    public void Screens_of_one_group_made_later_keep_their_order_among_themselves_whichever_was_asked_for_first(params string[] askedFirst)
    {
        var settings = new UISettings { LaterTemplatesWorker = _worker.Add };
        settings.ScreensToRegister.Add(Later(() =>
            [TestScreens.WindowTemplate("Home"), TestScreens.PanelTemplate("Picker"), TestScreens.PanelTemplate("Chat"), TestScreens.WindowTemplate("Profile")]));
        var frame = settings.CreateUIInstanceBuildingScreensLater();
        foreach (var id in askedFirst) Assert.True(frame.IsScreenRegistered(id));

        StepWithTheWorkerUntilBuilt(frame);

        Assert.False(frame.HasScreensToBuild);
        var tree = Tree(frame);
        Assert.Contains("Home,Profile", tree, StringComparison.Ordinal);
        Assert.Contains("Picker,Chat", tree, StringComparison.Ordinal);
    }

    [Fact]
    public void The_handing_frame_builds_only_the_screens_it_shows_and_the_templates_made_later_are_made_on_the_worker_after_it()
    {
        UIFrame? frame = null;
        new GameObject("Start-up").AddComponent<StartHook>().Run = () =>
        {
            frame = SettingsMakingLater().CreateUIInstanceBuildingScreensLater();
            frame.ScreenBuildBudgetSeconds = 0;
            frame.ShowPanel("Progress");
            frame.ShowPanel("Toast");
        };

        _host.Step();
        Assert.NotNull(frame);
        Assert.Equal(["Toast", "Progress"], Built());
        Assert.Equal(0, _makings);
        Assert.Empty(_worker);

        // The next frame hands the making to the worker and waits for nothing: the screens made now are all built.
        _host.Step();
        Assert.Single(_worker);
        Assert.Equal(0, _makings);
        Assert.True(frame.HasScreensToBuild);
        Assert.Equal(["Toast", "Progress"], Built());

        RunWorker();
        Assert.Equal(2, _makings);
        _host.Step();
        Assert.Equal(["Toast", "Home", "Progress"], Built());
        _host.Step();
        Assert.Equal(["Toast", "Home", "Picker", "Progress"], Built());
        frame.BuildAllScreens();
        Assert.Equal(Templates().Select(t => t.Name), Built());
        Assert.False(frame.HasScreensToBuild);
        Assert.Equal(2, _makings);
    }

    [Theory]
    [InlineData("Home", typeof(IWindowController))]
    [InlineData("Alert", typeof(IPopupController))]
    [InlineData("Spinner", typeof(IPanelController))]
    public void A_screen_of_templates_not_made_yet_asked_for_is_made_built_and_registered_at_once(string id, Type layer)
    {
        var frame = SettingsMakingLater().CreateUIInstanceBuildingScreensLater();

        Assert.True(frame.IsScreenRegistered(id, out var type));
        Assert.Equal(layer, type);
        Assert.NotNull(Scene.Find(id, includeInactive: true));
        if (layer == typeof(IPopupController)) frame.OpenPopup(id);
        else frame.ShowScreen(id);
        _host.StepSeconds(0.5);

        Assert.True(Scene.Find(id, includeInactive: true)!.GetComponent<IUIScreenController>()!.IsVisible);
        Assert.Equal(2, _makings);
        // The worker's turn finds them made.
        RunWorker();
        Assert.Equal(2, _makings);
    }

    [Fact]
    public void An_unknown_id_is_refused_once_every_template_has_been_made()
    {
        var frame = SettingsMakingLater().CreateUIInstanceBuildingScreensLater();

        Assert.False(frame.IsScreenRegistered("Nope"));
        Assert.Equal(2, _makings);
        frame.ShowScreen("Nope");
        frame.BuildAllScreens();

        Assert.All(Templates(), t => Assert.True(frame.IsScreenRegistered(t.Name)));
        Assert.False(frame.IsScreenRegistered("Nope"));
        Assert.Equal(2, _makings);
    }

    [Fact]
    public void Templates_that_cannot_be_made_or_built_are_reported_once_and_the_other_screens_still_build()
    {
        var settings = new UISettings { LaterTemplatesWorker = _worker.Add };
        var now = Templates();
        settings.ScreensToRegister.AddRange([
            now[0],
            Later(() => throw new InvalidOperationException("no list")),
            Later(() => [TestScreens.PanelTemplate("Chat"), new UITemplate("Broken", _ => throw new InvalidOperationException("no art")), TestScreens.WindowTemplate("Profile")]),
            now[4],
        ]);
        var frame = settings.CreateUIInstanceBuildingScreensLater();

        // Asked for before any is made: every group is made to answer, the one after the failed one included.
        Assert.True(frame.IsScreenRegistered("Profile"));
        StepWithTheWorkerUntilBuilt(frame);

        Assert.False(frame.HasScreensToBuild);
        Assert.Equal(["Toast", "Progress", "Chat", "Profile"], Built());
        Assert.False(frame.IsScreenRegistered("Home"));
        Assert.False(frame.IsScreenRegistered("Broken"));
        Assert.Single(_host.Log.Messages(LogLevel.Error), m => m.StartsWith("[UIConfig] Screen templates could not be made:", StringComparison.Ordinal) && m.Contains("no list", StringComparison.Ordinal));
        Assert.Single(_host.Log.Messages(LogLevel.Error), m => m.StartsWith("[UIConfig] Screen Broken could not be built:", StringComparison.Ordinal));
        Assert.Equal(2, _host.Log.Messages(LogLevel.Error).Count);
    }

    [Fact]
    public void The_eager_build_makes_the_later_templates_in_their_places()
    {
        var eager = EagerTree();
        var settings = SettingsMakingLater();

        var frame = settings.CreateUIInstance(true);

        Assert.Equal(eager, Tree(frame));
        Assert.Equal(Templates().Select(t => t.Name), settings.ScreensToRegister.Select(t => t.Name));
        Assert.Empty(_worker);
    }
}
