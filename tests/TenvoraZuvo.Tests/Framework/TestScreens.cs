/*
 * Supplies small screens whose lifecycle can be read as a list of strings, and the templates that
 * build them. Awake attaches recorders to the transition callbacks, the overridden hooks record
 * themselves, and everything lands in one static list in the order it happened. The template
 * methods pass through Fades, which adds the transitions and the optional fill, and then attach a
 * factory for the properties the screen holds. Tests choose a screen's behaviour through template
 * arguments and its reaction to back through BackAction.
 */
using TenvoraZuvo.App.UI.Framework;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.Tests.Framework;

/// <summary>
/// Small test-only screens of each kind, and templates for them. Every screen writes its hooks and its six callbacks to
/// <see cref="Events"/> as "id.Hook"; <see cref="IBackScreen.BackAction"/> says what its back handler does besides recording.
/// </summary>
public static class TestScreens
{
    /// <summary>
    /// Shared by all screens, whichever fixture made them, and not emptied in this class. A test
    /// that compares the whole list has to clear it first.
    /// </summary>
    public static readonly List<string> Events = new();

    /// <summary>
    /// Lets a test treat windows, popups and panels alike, although their controllers have
    /// different base classes.
    /// </summary>
    public interface IBackScreen
    {
        /// <summary>
        /// Null is allowed and means that a back press is recorded and nothing more.
        /// </summary>
        Action? BackAction { get; set; }

        /// <summary>Whether the screen's object was active when <c>OnPropertiesSet</c> last ran.</summary>
        bool PropertiesSetWhileActive { get; }
    }

    public sealed class Window : AWindowController, IBackScreen
    {
        public Action? BackAction { get; set; }
        public bool PropertiesSetWhileActive { get; private set; }
        /// <summary>
        /// Makes the inherited Properties readable from a test, which can then check which record
        /// the screen ended up with.
        /// </summary>
        public TenvoraZuvo.App.UI.Framework.WindowProperties? Held => Properties;
        /// <summary>
        /// Attaching in Awake puts the recorders in place before the screen can run its first
        /// transition.
        /// </summary>
        protected override void Awake() => Track(this);
        protected override void AddListeners() => Record(this, nameof(AddListeners));
        protected override void RemoveListeners() => Record(this, nameof(RemoveListeners));
        protected override void OnPropertiesSet()
        {
            // Sampled inside the hook because the object's active state may change later; this
            // keeps whether the properties arrived before or after activation.
            PropertiesSetWhileActive = GameObject.ActiveSelf;
            Record(this, nameof(OnPropertiesSet));
        }
        protected override void WhileHiding() => Record(this, nameof(WhileHiding));
        protected override void OnAppPause() => Record(this, nameof(OnAppPause));
        protected override void OnAppResume() => Record(this, nameof(OnAppResume));
        /// <summary>
        /// Records first and acts second, so what a close triggers appears in the list after the
        /// "OnBackPressed" entry that caused it.
        /// </summary>
        protected override void OnBackPressed()
        {
            Record(this, nameof(OnBackPressed));
            BackAction?.Invoke();
        }
    }

    /// <summary>
    /// Repeats the recording of Window on the popup base class; a hook added to one of the three
    /// kinds needs the same override in the others to stay comparable.
    /// </summary>
    public sealed class Popup : APopupController, IBackScreen
    {
        public Action? BackAction { get; set; }
        public bool PropertiesSetWhileActive { get; private set; }
        public PopupProperties? Held => Properties;
        protected override void Awake() => Track(this);
        protected override void AddListeners() => Record(this, nameof(AddListeners));
        protected override void RemoveListeners() => Record(this, nameof(RemoveListeners));
        protected override void OnPropertiesSet()
        {
            PropertiesSetWhileActive = GameObject.ActiveSelf;
            Record(this, nameof(OnPropertiesSet));
        }
        protected override void WhileHiding() => Record(this, nameof(WhileHiding));
        protected override void OnAppPause() => Record(this, nameof(OnAppPause));
        protected override void OnAppResume() => Record(this, nameof(OnAppResume));
        /// <summary>
        /// Same order as in Window: the press is in the list before its action can add entries of
        /// its own.
        /// </summary>
        protected override void OnBackPressed()
        {
            Record(this, nameof(OnBackPressed));
            BackAction?.Invoke();
        }
    }

    /// <summary>
    /// The panel counterpart, holding PanelProperties, which carry a panel priority in place of the
    /// foreground settings.
    /// </summary>
    public sealed class Panel : APanelController, IBackScreen
    {
        public Action? BackAction { get; set; }
        public bool PropertiesSetWhileActive { get; private set; }
        public PanelProperties? Held => Properties;
        protected override void Awake() => Track(this);
        protected override void AddListeners() => Record(this, nameof(AddListeners));
        protected override void RemoveListeners() => Record(this, nameof(RemoveListeners));
        protected override void OnPropertiesSet()
        {
            PropertiesSetWhileActive = GameObject.ActiveSelf;
            Record(this, nameof(OnPropertiesSet));
        }
        protected override void WhileHiding() => Record(this, nameof(WhileHiding));
        protected override void OnAppPause() => Record(this, nameof(OnAppPause));
        protected override void OnAppResume() => Record(this, nameof(OnAppResume));
        protected override void OnBackPressed()
        {
            Record(this, nameof(OnBackPressed));
            BackAction?.Invoke();
        }
    }

    /// <summary>A popup record of its own, to show what happens to records of another type.</summary>
    public sealed class AlertProperties : PopupProperties
    {
        public string Title { get; set; } = "";
    }

    /// <summary>
    /// Typed to its own record, unlike Popup. It does not implement IBackScreen, so code that casts
    /// every screen to that interface can't be given an Alert.
    /// </summary>
    public sealed class Alert : APopupController<AlertProperties>
    {
        protected override void Awake() => Track(this);
        protected override void AddListeners() => Record(this, nameof(AddListeners));
        /// <summary>
        /// Appends the title, so the list shows which record arrived: a title of "Hi" on screen Q
        /// gives "Q.OnPropertiesSet Hi". With no properties the entry ends after the space.
        /// </summary>
        protected override void OnPropertiesSet() => Record(this, nameof(OnPropertiesSet) + " " + Properties?.Title);
    }

    /// <summary>
    /// The id is read when the event happens and not when the recorder is attached, so it may be
    /// assigned after Awake.
    /// </summary>
    private static void Record(IUIScreenController screen, string what) => Events.Add(screen.ScreenId + "." + what);

    /// <summary>
    /// Call once per screen: a second call would subscribe again and double each transition entry.
    /// The handlers ignore their argument and use the captured screen.
    /// </summary>
    private static void Track(IUIScreenController s)
    {
        s.InTransitionStarted += _ => Record(s, nameof(s.InTransitionStarted));
        s.InTransitionFinished += _ => Record(s, nameof(s.InTransitionFinished));
        s.OutTransitionStarted += _ => Record(s, nameof(s.OutTransitionStarted));
        s.OutTransitionFinished += _ => Record(s, nameof(s.OutTransitionFinished));
    }

    // ---- templates ----------------------------------------------------------------

    /// <summary>A window fading in and out over <paramref name="fade"/> seconds (none for 0), with a coloured fill when given.</summary>
    public static ScreenTemplate<Window> WindowTemplate(string id, bool hideOnForegroundLost = true, bool priorityWindow = false,
        float fade = 0.1f, Color? fill = null) =>
        Fades(new ScreenTemplate<Window>(id), fade, fill)
            .WithProperties(() => new TenvoraZuvo.App.UI.Framework.WindowProperties(WindowPriority.ForceForeground, hideOnForegroundLost, false) { IsPriorityWindow = priorityWindow });

    /// <summary>
    /// The held priority is what an opening without properties goes by. The final false leaves the
    /// suppression flag off in the held record. A factory is passed, not a record, so the template
    /// can make a new one each time it needs it.
    /// </summary>
    public static ScreenTemplate<Popup> PopupTemplate(string id, PopupPriority held = PopupPriority.ForceForeground, bool hideOnForegroundLost = true,
        float fade = 0.1f, Color? fill = null) =>
        Fades(new ScreenTemplate<Popup>(id), fade, fill)
            .WithProperties(() => new PopupProperties(held, hideOnForegroundLost, false));

    /// <summary>
    /// Panels show side by side, so there is no foreground-loss setting to choose, only the
    /// priority.
    /// </summary>
    public static ScreenTemplate<Panel> PanelTemplate(string id, PanelPriority priority = PanelPriority.None, float fade = 0.1f, Color? fill = null) =>
        Fades(new ScreenTemplate<Panel>(id), fade, fill)
            .WithProperties(() => new PanelProperties { Priority = priority });

    /// <summary>
    /// Returns the template it was given, so the callers can chain their properties onto it.
    /// </summary>
    private static ScreenTemplate<T> Fades<T>(ScreenTemplate<T> template, float fade, Color? fill)
        where T : Component, IUIScreenController, new()
    {
        // With 0 neither transition is added, which is different from a transition of zero length:
        // opening and closing then have nothing to wait for.
        if (fade > 0)
        {
            template.AnimIn<SimpleFadeTransition>(t => t.FadeDuration = fade);
            // Both directions use the same component type, so the flag is what makes this one fade
            // out.
            template.AnimOut<SimpleFadeTransition>(t =>
            {
                t.FadeDuration = fade;
                t.FadeOut = true;
            });
        }
        // The image is stretched over the whole root; without a colour the screen has no graphic
        // from here.
        if (fill is { } colour) template.Widgets((root, _) => Widgets.Image(root, "Fill", colour).RectTransform.Stretch());
        return template;
    }
}
