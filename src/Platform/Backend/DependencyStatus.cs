namespace TenvoraZuvo.Platform.Backend;

/// <summary>The outcome of <see cref="BackendApp.CheckDependencies"/>.</summary>
public enum DependencyStatus
{
    Available,
    UnavailableUnreachable,
    UnavailableOther,
}
