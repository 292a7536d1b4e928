using TenvoraZuvo.App.Core;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.App.UI.Framework;

/// <summary>
/// What the frame and every screen are created from, once each: the frame's template and the ordered list of screen
/// templates (a screen's id is its template's name).
/// </summary>
public sealed class UISettings
{
    public UITemplate FrameTemplate { get; set; } = new UIFrameTemplate();

    /// <summary>
    /// The screen templates, instantiated in this order. A <see cref="LaterScreenTemplates"/> entry stands for the
    /// templates it makes, in its place; changes to this list reach the templates it holds itself.
    /// </summary>
    public List<UITemplate> ScreensToRegister { get; } = new();

    /// <summary>
    /// Runs the making of the templates that <see cref="LaterScreenTemplates"/> entries stand for, for a frame that
    /// builds its screens later: on a thread-pool worker unless set.
    /// </summary>
    public Action<Action> LaterTemplatesWorker { get; set; } = static work =>
        ThreadPool.UnsafeQueueUserWorkItem(static w => w(), work, preferLocal: false);

    /// <summary>Screens are created inactive (none of their hooks past creation runs until they are first shown).</summary>
    public bool DeactivateScreenGOs { get; set; } = true;

    /// <summary>
    /// Instantiates the frame (which becomes <see cref="UIFrame.Instance"/> before any screen exists) and, with
    /// <paramref name="instanceAndRegisterScreens"/>, every screen template once, registering each with the frame under
    /// its template's name. A template without a screen controller is reported and skipped. Main thread only.
    /// </summary>
    public UIFrame CreateUIInstance(bool instanceAndRegisterScreens)
    {
        var frame = CreateFrame();
        if (!instanceAndRegisterScreens) return frame;
        MakeAllTemplates();
        foreach (var template in ScreensToRegister) InstantiateScreen(frame, template, DeactivateScreenGOs);
        return frame;
    }

    /// <summary>
    /// Puts in place of each <see cref="LaterScreenTemplates"/> entry the templates it makes (made now where they are
    /// not yet), so <see cref="ScreensToRegister"/> holds every screen template in order. Templates that could not be
    /// made are reported and left out.
    /// </summary>
    public void MakeAllTemplates()
    {
        for (var i = 0; i < ScreensToRegister.Count; i++)
        {
            if (ScreensToRegister[i] is not LaterScreenTemplates later) continue;
            var made = MadeOrReported(later);
            ScreensToRegister.RemoveAt(i);
            ScreensToRegister.InsertRange(i, made);
            i += made.Count - 1;
        }
    }

    /// <summary>
    /// The templates <paramref name="later"/> makes (made now where they are not yet), with those of any later entry
    /// among them in its place; none, reported, for an entry whose templates could not be made.
    /// </summary>
    internal static List<UITemplate> MadeOrReported(LaterScreenTemplates later)
    {
        var made = new List<UITemplate>();
        Add(later, made);
        return made;

        static void Add(LaterScreenTemplates later, List<UITemplate> into)
        {
            IReadOnlyList<UITemplate> templates;
            try { templates = later.Templates; }
            catch (Exception e)
            {
                Logger.LogEngineError("[UIConfig] Screen templates could not be made: " + e);
                return;
            }
            foreach (var template in templates)
                if (template is LaterScreenTemplates inner) Add(inner, into);
                else into.Add(template);
        }
    }

    /// <summary>
    /// Instantiates the frame as <see cref="CreateUIInstance"/> does and leaves the screens to the frame: each screen is
    /// built the first time the frame is asked for its id, and the others in order from the next frame on, as the
    /// frame's per-frame budget allows (<see cref="UIFrame.ScreenBuildBudgetSeconds"/>). The templates that
    /// <see cref="LaterScreenTemplates"/> entries stand for are made on <see cref="LaterTemplatesWorker"/> from the next
    /// frame on, or at once on this thread when the frame is asked for an id that no template made so far has. Every
    /// screen is then as the eager build would have made it: registered under its name and placed in the same drawing
    /// order. Main thread only.
    /// </summary>
    public UIFrame CreateUIInstanceBuildingScreensLater()
    {
        var frame = CreateFrame();
        frame.BuildLater(new ScreenBacklog(frame, ScreensToRegister, DeactivateScreenGOs, LaterTemplatesWorker));
        return frame;
    }

    private UIFrame CreateFrame()
    {
        var frameObject = FrameTemplate.Instantiate();
        var frame = frameObject.GetComponent<UIFrame>();
        if (frame != null) return frame;
        EngineObject.DestroyImmediate(frameObject);
        throw new InvalidOperationException("The frame template '" + FrameTemplate.Name + "' builds no UIFrame.");
    }

    /// <summary>Builds one screen template and registers its controller with the frame; the instance, or null (reported) when it holds no screen controller.</summary>
    internal static GameObject? InstantiateScreen(UIFrame frame, UITemplate template, bool deactivate)
    {
        template.ActiveSelf = !deactivate;
        var instance = template.Instantiate();
        var controller = instance.GetComponent<IUIScreenController>();
        if (controller == null)
        {
            Logger.LogEngineError("[UIConfig] Screen doesn't contain a ScreenController! Skipping " + template.Name);
            return null;
        }
        frame.RegisterScreen(template.Name, controller, instance.GetOrAddRectTransform());
        return instance;
    }
}
