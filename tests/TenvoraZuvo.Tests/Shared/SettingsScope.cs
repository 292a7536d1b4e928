using TenvoraZuvo.App.Core;

namespace TenvoraZuvo.Tests.Shared;

/// <summary>Puts configuration values in place of the app's settings for one test and restores the previous settings on disposal.</summary>
public sealed class SettingsScope : IDisposable
{
    private readonly AppSettings _previous = AppSettings.Current;

    public SettingsScope(IReadOnlyDictionary<string, string>? values = null)
    {
        if (values != null) Use(values);
    }

    /// <summary>Replaces the settings with <paramref name="values"/> over the defaults.</summary>
    public void Use(IReadOnlyDictionary<string, string> values) =>
        AppSettings.Current = AppSettings.FromValues(values);

    public void Dispose() => AppSettings.Current = _previous;
}
