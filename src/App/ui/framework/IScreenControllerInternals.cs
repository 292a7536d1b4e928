namespace TenvoraZuvo.App.UI.Framework;

/// <summary>What the layers, the frame and the templates need of the controller bases beyond the public contract.</summary>
internal interface IScreenControllerInternals
{
    /// <summary>False, with the refusal line in the engine error log, for a record the screen cannot take.</summary>
    bool AcceptsProperties(IScreenProperties? props);

    /// <summary>Stores the template's record; a record of the wrong type is a template error and throws.</summary>
    void SetTemplateProperties(IScreenProperties props);

    /// <summary>Sets the template's transitions (either may be none).</summary>
    void SetTemplateTransitions(ATransitionComponent? animIn, ATransitionComponent? animOut);

    /// <summary>Whether the back key reaches the screen now (no spinner lock).</summary>
    bool CanGoBack { get; }

    /// <summary>The frame in which the screen was last enabled.</summary>
    int EnabledFrame { get; }

    bool IsActiveAndEnabled { get; }

    /// <summary>Runs the screen's back handler.</summary>
    void DeliverBackKey();
}
