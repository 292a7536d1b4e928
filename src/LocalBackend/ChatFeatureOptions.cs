namespace TenvoraZuvo.LocalBackend;

/// <summary>What the chat feature takes from the back end's options when its services are registered.</summary>
/// <param name="AppId">The app id to accept instead of the settings file's (the in-process app's own), or null.</param>
/// <param name="AppSecret">Its secret, or null.</param>
/// <param name="MaxBrokerConnections">The connections the broker may hold at once, connected and waiting alike.</param>
public sealed record ChatFeatureOptions(string? AppId, string? AppSecret, int MaxBrokerConnections);
