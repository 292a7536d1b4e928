namespace TenvoraZuvo.Platform.Engine;

/// <summary>Where links that open the app come from. Events are raised on the main thread.</summary>
public interface IDeepLinkSource
{
    /// <summary>The link the app was launched with, or null.</summary>
    string? LaunchUrl { get; }

    /// <summary>A link handed to the running app.</summary>
    event Action<string>? LinkActivated;
}
