using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.App;

/// <summary>
/// What a program that starts the game adds to it: components on the start-up scene, or a scene in place of the
/// game. The game itself starts with <see cref="None"/>.
/// </summary>
public sealed class StartupAdditions
{
    public static StartupAdditions None { get; } = new();

    /// <summary>
    /// Runs on the main thread once the start-up scene is built, before its first frame, with the scene's root and its
    /// start-up component (whose screen settings and hand-overs it may still change).
    /// </summary>
    public Action<GameObject, Bootstrap>? Extend { get; init; }

    /// <summary>Builds a scene in place of the game; no back end starts then.</summary>
    public Action? SceneInstead { get; init; }
}
