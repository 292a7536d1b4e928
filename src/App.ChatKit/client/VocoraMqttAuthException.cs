namespace TenvoraZuvo.App.Chat.Client;

/// <summary>The broker refused the session token (return code 5).</summary>
public sealed class VocoraMqttAuthException() : VocoraMqttConnectException(5, "invalid_credentials");
