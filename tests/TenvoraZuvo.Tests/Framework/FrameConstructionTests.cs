using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.UI.Framework;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Render;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.Tests.Framework;

/// <summary>Creating the frame and its screens from the settings: placement, drawing order, template errors, and the frame-wide operations.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class FrameConstructionTests
{
    /// <summary>Remembers whether the frame existed when a screen was created.</summary>
    public sealed class FrameProbe : AWindowController
    {
        public static bool? SawFrame { get; set; }

        protected override void Awake() => SawFrame = UIFrame.HasInstance;
    }

    private static UITemplate[] OneOfEachPlace() =>
    [
        TestScreens.WindowTemplate("W"),
        TestScreens.WindowTemplate("P", priorityWindow: true),
        TestScreens.PopupTemplate("X"),
        TestScreens.PanelTemplate("N"),
        TestScreens.PanelTemplate("T", PanelPriority.Prioritary),
        TestScreens.PanelTemplate("U", PanelPriority.Tutorial),
        TestScreens.PanelTemplate("B", PanelPriority.Blocker),
    ];

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Every_template_is_instantiated_once_registered_under_its_name_and_placed_by_kind(bool deactivate)
    {
        using var f = new FrameFixture(s =>
        {
            s.DeactivateScreenGOs = deactivate;
            s.ScreensToRegister.AddRange(OneOfEachPlace());
        });

        var placed = f.AllScreens.Select(s =>
        {
            var go = ((Component)s).GameObject;
            return $"{s.ScreenId} under {go.Parent?.Name} {(go.ActiveSelf ? "active" : "inactive")}";
        }).Order(StringComparer.Ordinal);

        var state = deactivate ? "inactive" : "active";
        Assert.Equal(
            [$"B under Blocker {state}", $"N under PanelLayer {state}", $"P under WindowParaLayer {state}", $"T under Prioritary {state}",
             $"U under Tutorial {state}", $"W under WindowLayer {state}", $"X under PopupLayer {state}"],
            placed);
        Assert.All(f.AllScreens, s => Assert.Single(Scene.FindObjectsOfType<IUIScreenController>(includeInactive: true), o => o.ScreenId == s.ScreenId));
        Assert.All(f.AllScreens, s => Assert.False(s.IsVisible));
        // Created active, a screen adds its listeners at once, before it is registered under its id.
        Assert.Equal(deactivate ? 0 : 7, TestScreens.Events.Count(e => e == ".AddListeners"));
    }

    [Fact]
    public void The_frame_is_the_instance_before_any_screen_is_created()
    {
        FrameProbe.SawFrame = null;
        using var f = new FrameFixture(new ScreenTemplate<FrameProbe>("Probe"));

        Assert.True(FrameProbe.SawFrame);
        Assert.Same(f.Frame, UIFrame.Instance);
    }

    [Fact]
    public void Screens_draw_windows_then_priority_windows_then_panels_then_popups_then_blockers()
    {
        Color red = new(1, 0, 0, 1), green = new(0, 1, 0, 1), grey = new(0.5f, 0.5f, 0.5f, 1), blue = new(0, 0, 1, 1), yellow = new(1, 1, 0, 1), white = new(1, 1, 1, 1);
        using var f = new FrameFixture(
            TestScreens.PanelTemplate("Toast", PanelPriority.Blocker, fill: white),
            TestScreens.PopupTemplate("Alert", fill: yellow),
            TestScreens.PanelTemplate("Tabs", PanelPriority.Prioritary, fill: blue),
            TestScreens.PanelTemplate("Picker", fill: grey),
            TestScreens.WindowTemplate("Teams", priorityWindow: true, hideOnForegroundLost: false, fill: green),
            TestScreens.WindowTemplate("Home", hideOnForegroundLost: false, fill: red));
        // Shown in the reverse of the drawing order: the frame's parents decide.
        f.Frame.ShowPanel("Toast");
        f.Frame.OpenPopup("Alert");
        f.Frame.ShowPanel("Tabs");
        f.Frame.ShowPanel("Picker");
        f.Frame.OpenWindow("Teams");
        f.Frame.OpenWindow("Home");
        f.Settle();

        var drawn = f.Host.LastDrawList.Commands.Where(c => c.Kind == DrawCommandKind.Rect).Select(c => c.Color).ToList();

        Assert.Equal([red, green, grey, blue, yellow, white], drawn);
        Assert.Equal(
            ["WindowLayer", "WindowParaLayer", "PanelLayer", "Prioritary", "PopupParaLayer", "PopupLayer", "Tutorial", "Blocker"],
            f.Frame.GameObject.Children.Select(c => c.Name));
    }

    [Fact]
    public void A_template_without_a_screen_controller_is_reported_and_left_at_the_scene_root()
    {
        using var f = new FrameFixture(new UITemplate("Bare", root => Widgets.Image(root, "Fill", Color.White)), TestScreens.WindowTemplate("W"));

        Assert.Contains("[UIConfig] Screen doesn't contain a ScreenController! Skipping Bare", f.Host.Log.Messages(LogLevel.Error));
        Assert.Null(Scene.Find("Bare", includeInactive: true)!.Parent);
        Assert.False(f.Frame.IsScreenRegistered("Bare"));
        Assert.True(f.Frame.IsScreenRegistered("W"));
    }

    [Fact]
    public void A_second_template_with_a_taken_name_is_refused_but_still_placed_under_its_layer()
    {
        using var f = new FrameFixture(TestScreens.WindowTemplate("W"), TestScreens.WindowTemplate("W"));

        Assert.Contains("[AUILayerController] Screen controller already registered for id: W", f.Host.Log.Messages(LogLevel.Error));
        var copies = f.Windows.GameObject.Children.Where(c => c.Name == "W").ToList();
        Assert.Equal(2, copies.Count);
        Assert.Same(copies[0].GetComponent<IUIScreenController>(), f.Screen("W"));
    }

    [Theory]
    [InlineData("PanelLayer", "[UI Frame] UI Frame lacks Panel Layer!")]
    [InlineData("WindowLayer", "[UI Frame] UI Frame lacks Window Layer!")]
    [InlineData("PopupLayer", "[UI Frame] UI Frame lacks popup Layer!")]
    public void A_missing_layer_is_reported_and_the_other_layers_still_work(string layer, string error)
    {
        using var host = new HeadlessHost();
        var settings = new UISettings { FrameTemplate = new UIFrameTemplate { Customize = (root, _) => EngineObject.DestroyImmediate(root.FindChild(layer)) } };
        settings.ScreensToRegister.AddRange([TestScreens.WindowTemplate("W", fade: 0), TestScreens.PopupTemplate("X", fade: 0), TestScreens.PanelTemplate("N", fade: 0)]);

        var frame = settings.CreateUIInstance(true);
        frame.OpenWindow("W");
        frame.OpenPopup("X");
        frame.ShowPanel("N");

        Assert.Equal(error, host.Log.Messages(LogLevel.Error)[0]);
        var shown = new[] { ("WindowLayer", "W"), ("PopupLayer", "X"), ("PanelLayer", "N") }
            .Where(p => p.Item1 != layer)
            .Select(p => Scene.Find(p.Item2, includeInactive: true)!.GetComponent<IUIScreenController>()!.IsVisible);
        Assert.All(shown, Assert.True);
    }

    [Fact]
    public void A_panel_priority_listed_twice_fails_at_start_and_leaves_no_frame()
    {
        using var host = new HeadlessHost();
        var settings = new UISettings
        {
            FrameTemplate = new UIFrameTemplate
            {
                Customize = (root, list) => list.ParaLayers.Add(new PanelPriorityLayerListEntry(PanelPriority.Blocker, root.GetOrAddRectTransform())),
            },
        };

        var failure = Assert.Throws<InvalidOperationException>(() => settings.CreateUIInstance(true));

        Assert.Contains("Blocker", failure.Message);
        Assert.False(UIFrame.HasInstance);
        Assert.Null(Scene.Find(UIFrameTemplate.DefaultName, includeInactive: true));
    }

    [Fact]
    public void HideAll_hides_every_screen_then_shows_the_toast_and_progress_panels_again()
    {
        using var f = new FrameFixture(
            TestScreens.PanelTemplate(Constants.View.VIEW_TOAST, PanelPriority.Blocker),
            TestScreens.PanelTemplate(Constants.View.VIEW_PROGRESS, PanelPriority.Blocker, fade: 0),
            TestScreens.PanelTemplate("Tabs", PanelPriority.Prioritary),
            TestScreens.WindowTemplate("Home", hideOnForegroundLost: false), TestScreens.WindowTemplate("Profile"),
            TestScreens.PopupTemplate("Alert"));
        foreach (var id in new[] { Constants.View.VIEW_TOAST, Constants.View.VIEW_PROGRESS, "Tabs" }) f.Frame.ShowPanel(id);
        f.Frame.OpenWindow("Home");
        f.Frame.OpenWindow("Profile");
        f.Frame.OpenPopup("Alert");
        f.Settle();

        f.Frame.HideAll(true);
        f.Settle();

        Assert.Equal("ProgressView,ToastView", f.VisibleSet);
        Assert.Equal(("", ""), (f.Frame.CurrentWindowId(), f.Frame.CurrentPopupId()));
        Assert.Empty(f.Windows.WindowHistory);
        Assert.Empty(f.Popups.PopupHistory);
        Assert.All(f.AllScreens, s => Assert.Equal(s.IsVisible, ((Component)s).GameObject.ActiveSelf));
    }

    [Theory]
    [InlineData("W", typeof(IWindowController), "W")]
    [InlineData("X", typeof(IPopupController), "-")]
    [InlineData("N", typeof(IPanelController), "N")]
    [InlineData("Nope", null, "-")]
    public void A_registered_id_names_its_layer_and_ShowScreen_opens_windows_and_panels_only(string id, Type? layer, string visibleAfterShow)
    {
        using var f = new FrameFixture(OneOfEachPlace());

        Assert.Equal(layer != null, f.Frame.IsScreenRegistered(id, out var type));
        Assert.Equal(layer, type);
        f.Frame.ShowScreen(id);
        f.Settle();
        Assert.Equal(visibleAfterShow, f.VisibleSet);
    }

    [Fact]
    public void Without_screens_only_the_frame_is_made_and_nothing_is_current()
    {
        using var host = new HeadlessHost();
        var settings = new UISettings();
        settings.ScreensToRegister.Add(TestScreens.WindowTemplate("W"));

        var frame = settings.CreateUIInstance(false);

        Assert.Same(frame, UIFrame.Instance);
        Assert.False(frame.IsScreenRegistered("W"));
        Assert.Null(Scene.Find("W", includeInactive: true));
        Assert.Equal("", frame.CurrentWindowId());
        Assert.NotNull(frame.GraphicRaycaster);
    }
}
