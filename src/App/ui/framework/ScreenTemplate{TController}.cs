using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.App.UI.Framework;

/// <summary>
/// The template of one screen, registered under its id (the template's name). An instance's root carries, in this
/// order: the screen's controller, its in- and out-transitions, the template values of its properties record, and then
/// the widget tree with the controller's references to it. The controller's creation hook runs before the references
/// are set: screens read their widgets from <c>AddListeners</c> and <c>OnPropertiesSet</c> on.
/// </summary>
/// <example><code>
/// new ScreenTemplate&lt;HomeView&gt;(Constants.View.VIEW_MAIN)
///     .WithProperties(() =&gt; new WindowProperties(WindowPriority.ForceForeground, true, false))
///     .AnimIn&lt;SlideScreenTransition&gt;(t =&gt; t.Origin = Position.Right)
///     .AnimOut&lt;SimpleFadeTransition&gt;(t =&gt; t.FadeOut = true)
///     .Widgets((root, view) =&gt; view.playButton = Widgets.Button(root, "Play", "Play"));
/// </code></example>
public sealed class ScreenTemplate<TController> : UITemplate
    where TController : Component, IUIScreenController, new()
{
    private Action<GameObject, TController>? _widgets;
    private Func<GameObject, ATransitionComponent>? _animIn;
    private Func<GameObject, ATransitionComponent>? _animOut;
    private Func<IScreenProperties>? _properties;

    public ScreenTemplate(string screenId)
        : base(screenId)
    {
    }

    /// <summary>Builds the widget tree under the root and sets the controller's references; several calls run in order.</summary>
    public ScreenTemplate<TController> Widgets(Action<GameObject, TController> build)
    {
        _widgets += build;
        return this;
    }

    /// <summary>The transition played when the screen shows, added to the root.</summary>
    public ScreenTemplate<TController> AnimIn<TTransition>(Action<TTransition>? configure = null)
        where TTransition : ATransitionComponent, new()
    {
        _animIn = root => Add(root, configure);
        return this;
    }

    /// <summary>The transition played when the screen hides with animation, added to the root.</summary>
    public ScreenTemplate<TController> AnimOut<TTransition>(Action<TTransition>? configure = null)
        where TTransition : ATransitionComponent, new()
    {
        _animOut = root => Add(root, configure);
        return this;
    }

    /// <summary>
    /// The screen's own record (foreground flag, queue priority, priority-window flag, panel priority and any screen
    /// values); made anew for every instance. A record the controller does not hold fails the build.
    /// </summary>
    public ScreenTemplate<TController> WithProperties<TProps>(Func<TProps> make)
        where TProps : class, IScreenProperties
    {
        _properties = make;
        return this;
    }

    protected override void Build(GameObject root)
    {
        var controller = root.AddComponent<TController>();
        var internals = controller as IScreenControllerInternals;
        if (internals == null && (_animIn != null || _animOut != null || _properties != null))
            throw new InvalidOperationException($"The template '{Name}' sets transitions or properties, but {typeof(TController).FullName} does not derive from a screen controller base.");
        if (internals != null)
        {
            if (_animIn != null || _animOut != null) internals.SetTemplateTransitions(_animIn?.Invoke(root), _animOut?.Invoke(root));
            if (_properties != null) internals.SetTemplateProperties(_properties());
        }
        _widgets?.Invoke(root, controller);
    }

    private static TTransition Add<TTransition>(GameObject root, Action<TTransition>? configure)
        where TTransition : ATransitionComponent, new()
    {
        var transition = root.AddComponent<TTransition>();
        configure?.Invoke(transition);
        return transition;
    }
}
