namespace TenvoraZuvo.Platform.Engine;

/// <summary>Features of the device outside the engine. Main thread only.</summary>
public interface INativeFeatures
{
    /// <summary>Asks the device to show an app's page in its app store. False (logged) when the address is not an http(s) URL.</summary>
    bool OpenStorePage(string? url);
}
