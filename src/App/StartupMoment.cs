namespace TenvoraZuvo.App;

/// <summary>When a piece of the start-up's work runs, or when the program arranges it (<see cref="StartupSteps"/>).</summary>
public enum StartupMoment
{
    /// <summary>In the program, before the engine starts and the window opens.</summary>
    BeforeTheWindow,

    /// <summary>Once the engine has started, just before the window opens (the host's call).</summary>
    WhileTheWindowOpens,

    /// <summary>The start-up scene's building and its first frame, up to that frame's presenting.</summary>
    FirstFrameBuild,

    /// <summary>Once the first frame has been presented (the engine's one signal, <c>FirstFrame.Presented</c>).</summary>
    AfterFirstFramePresented,

    /// <summary>At its first reader's first use.</summary>
    AtFirstUse,

    /// <summary>When the window closes or the frame loop ends.</summary>
    AtTheClose,
}
