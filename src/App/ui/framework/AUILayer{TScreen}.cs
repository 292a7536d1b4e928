using TenvoraZuvo.App.Core;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.App.UI.Framework;

/// <summary>
/// The object under which the screens of one kind live, and which decides how they are shown and hidden. Screens are
/// registered by id; every request by id that names no registered screen is refused with an engine error and changes
/// nothing. Main thread only.
/// </summary>
public abstract class AUILayer<TScreen> : Component
    where TScreen : class, IUIScreenController
{
    private readonly Action<IUIScreenController> _onScreenDestroyed;
    private readonly List<TScreen> _hideAllScratch = new();

    /// <summary>Screen id to screen.</summary>
    protected Dictionary<string, TScreen> registeredScreens = new(StringComparer.Ordinal);

    protected AUILayer() => _onScreenDestroyed = OnScreenDestroyed;

    /// <summary>The registered screens by id.</summary>
    public IReadOnlyDictionary<string, TScreen> ScreensById => registeredScreens;

    public abstract void ReplaceScreen(TScreen screen);

    public abstract void ReplaceScreen<TProps>(TScreen screen, TProps? properties) where TProps : class, IScreenProperties;

    public abstract void ShowScreen(TScreen screen);

    public abstract void ShowScreen<TProps>(TScreen screen, TProps? properties) where TProps : class, IScreenProperties;

    public abstract void HideScreen(TScreen screen);

    /// <summary>Makes the empty registry; the frame calls it once.</summary>
    public virtual void Initialize() => registeredScreens = new Dictionary<string, TScreen>(StringComparer.Ordinal);

    /// <summary>Places the screen's object under the layer (its placement is relative to the new parent).</summary>
    public virtual void ReparentScreen(IUIScreenController controller, RectTransform screenTransform) =>
        screenTransform.GameObject.SetParent(GameObject);

    /// <summary>Hides every registered screen, current or not, visible or not.</summary>
    public virtual void HideAll(bool shouldAnimateWhenHiding)
    {
        // A copy: a screen's hooks may register or unregister screens while it hides.
        _hideAllScratch.Clear();
        _hideAllScratch.AddRange(registeredScreens.Values);
        try
        {
            foreach (var screen in _hideAllScratch) screen.Hide(shouldAnimateWhenHiding);
        }
        finally { _hideAllScratch.Clear(); }
    }

    protected virtual void ProcessScreenRegister(string screenId, TScreen controller)
    {
        controller.ScreenId = screenId;
        registeredScreens.Add(screenId, controller);
        controller.ScreenDestroyed += _onScreenDestroyed;
    }

    protected virtual void ProcessScreenUnregister(string screenId, TScreen controller)
    {
        controller.ScreenDestroyed -= _onScreenDestroyed;
        registeredScreens.Remove(screenId);
    }

    public void ShowScreenById(string screenId)
    {
        if (registeredScreens.TryGetValue(screenId, out var screen)) ShowScreen(screen);
        else Logger.LogEngineError("[AUILayerController] Screen ID " + screenId + " not registered to this layer!");
    }

    public void ShowScreenById<TProps>(string screenId, TProps? properties) where TProps : class, IScreenProperties
    {
        if (registeredScreens.TryGetValue(screenId, out var screen)) ShowScreen(screen, properties);
        else Logger.LogEngineError("[AUILayerController] Screen ID " + screenId + " not registered!");
    }

    public void ReplaceScreenById(string screenId)
    {
        if (registeredScreens.TryGetValue(screenId, out var screen)) ReplaceScreen(screen);
        else Logger.LogEngineError("[AUILayerController] Screen ID " + screenId + " not registered to this layer!");
    }

    public void ReplaceScreenById<TProps>(string screenId, TProps? properties) where TProps : class, IScreenProperties
    {
        if (registeredScreens.TryGetValue(screenId, out var screen)) ReplaceScreen(screen, properties);
        else Logger.LogEngineError("[AUILayerController] Screen ID " + screenId + " not registered!");
    }

    public void HideScreenById(string screenId)
    {
        if (registeredScreens.TryGetValue(screenId, out var screen)) HideScreen(screen);
        else Logger.LogEngineError("[AUILayerController] Could not hide Screen ID " + screenId + " as it is not registered to this layer!");
    }

    public void RegisterScreen(string screenId, TScreen controller)
    {
        if (registeredScreens.ContainsKey(screenId))
        {
            Logger.LogEngineError("[AUILayerController] Screen controller already registered for id: " + screenId);
            return;
        }
        ProcessScreenRegister(screenId, controller);
    }

    public void UnregisterScreen(string screenId, TScreen controller)
    {
        if (!registeredScreens.ContainsKey(screenId))
        {
            Logger.LogEngineError("[AUILayerController] Screen controller not registered for id: " + screenId);
            return;
        }
        ProcessScreenUnregister(screenId, controller);
    }

    public bool IsScreenRegistered(string screenId) => registeredScreens.ContainsKey(screenId);

    public void OnScreenDestroyed(IUIScreenController screen)
    {
        if (!string.IsNullOrEmpty(screen.ScreenId) && registeredScreens.ContainsKey(screen.ScreenId) && screen is TScreen typed)
            UnregisterScreen(screen.ScreenId, typed);
    }

    /// <summary>False, with the screen's own refusal line, for a record the screen cannot take; checked before the layer changes anything.</summary>
    protected static bool ScreenAccepts(IUIScreenController screen, IScreenProperties? properties) =>
        screen is not IScreenControllerInternals internals || internals.AcceptsProperties(properties);
}
