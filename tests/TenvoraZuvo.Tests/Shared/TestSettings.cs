using TenvoraZuvo.App.Core;

namespace TenvoraZuvo.Tests.Shared;

/// <summary>
/// Settings for one test, registered in the test's locator as the start-up registers the program's: create them after
/// the host that initialises the locator; they go with it.
/// </summary>
public static class TestSettings
{
    /// <summary>Registers settings made of <paramref name="values"/> alone and returns them; a second registration in one locator is an error.</summary>
    public static AppSettings Register(IReadOnlyDictionary<string, string> values)
    {
        if (ServiceProvider.Instance == null) throw new InvalidOperationException("The locator must exist before the test's settings are registered.");
        if (ServiceProvider.IsRegistered<AppSettings>()) throw new InvalidOperationException("This locator already holds settings.");
        var settings = AppSettings.FromValues(values);
        ServiceProvider.RegisterWithoutAddComponent(settings);
        return settings;
    }
}
