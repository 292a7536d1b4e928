using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.App.Core;

/// <summary>
/// The scene's view of the run's one first-frame signal (<see cref="FirstFrame.Presented"/>), for a component that
/// waits for the first frame to be on screen. It keeps no signal of its own: the start-up's work hangs off the engine's
/// (see <see cref="StartupSteps"/>).
/// </summary>
public sealed class FirstFramePresented : Component
{
    /// <summary>Completes after the first presented frame.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822:Mark members as static",
        Justification = "Read through the component a scene finds, as its other members are.")]
    public Task Presented => FirstFrame.Presented;
}
