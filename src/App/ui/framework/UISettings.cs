using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.App.UI.Framework;

/// <summary>
/// What the frame and every screen are created from, once, at launch: the frame's template and the ordered list of
/// screen templates (a screen's id is its template's name).
/// </summary>
public sealed class UISettings
{
    public UITemplate FrameTemplate { get; set; } = new UIFrameTemplate();

    /// <summary>The screen templates, instantiated in this order.</summary>
    public List<UITemplate> ScreensToRegister { get; } = new();

    /// <summary>Screens are created inactive (none of their hooks past creation runs until they are first shown).</summary>
    public bool DeactivateScreenGOs { get; set; } = true;

    /// <summary>
    /// Instantiates the frame (which becomes <see cref="UIFrame.Instance"/> before any screen exists) and, with
    /// <paramref name="instanceAndRegisterScreens"/>, every screen template once, registering each with the frame under
    /// its template's name. A template without a screen controller is reported and skipped. Main thread only.
    /// </summary>
    public UIFrame CreateUIInstance(bool instanceAndRegisterScreens)
    {
        var frameObject = FrameTemplate.Instantiate();
        var frame = frameObject.GetComponent<UIFrame>();
        if (frame == null)
        {
            EngineObject.DestroyImmediate(frameObject);
            throw new InvalidOperationException("The frame template '" + FrameTemplate.Name + "' builds no UIFrame.");
        }
        if (!instanceAndRegisterScreens) return frame;

        foreach (var template in ScreensToRegister)
        {
            template.ActiveSelf = !DeactivateScreenGOs;
            var instance = template.Instantiate();
            var controller = instance.GetComponent<IUIScreenController>();
            if (controller == null)
            {
                EngineLog.Error("[UIConfig] Screen doesn't contain a ScreenController! Skipping " + template.Name);
                continue;
            }
            frame.RegisterScreen(template.Name, controller, instance.GetOrAddRectTransform());
        }
        return frame;
    }
}
