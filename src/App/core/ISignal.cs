namespace TenvoraZuvo.App.Core;

/// <summary>Every signal: one instance per signal class for the whole run (see <see cref="Signals"/>).</summary>
public interface ISignal
{
    /// <summary>The signal's full class name (namespace and class; a nested class joined to its outer one by "+").</summary>
    string Hash { get; }
}
