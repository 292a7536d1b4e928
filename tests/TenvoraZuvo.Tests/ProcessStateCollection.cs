namespace TenvoraZuvo.Tests;

/// <summary>
/// Test classes that touch what the whole process holds (the locator, the engine's scene and clock, the screen
/// frame, signals, the logs, registered settings, static caches, the environment, the console, a display) run in this
/// collection: xUnit runs collections that refuse parallelism one at a time, after the parallel ones have ended.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessStateCollection
{
    public const string Name = "Process-wide state";
}
