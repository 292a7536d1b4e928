namespace TenvoraZuvo.App.Chat.Client;

/// <summary>Where the chat service is and the kit's timing; the app fills it from the endpoint reply.</summary>
public sealed class VocoraClientOptions
{
    /// <summary>The REST base address, e.g. "https://chat.example.com/v1"; every path is appended to it.</summary>
    public string ApiBaseUrl { get; init; } = "";

    public string MqttHost { get; init; } = "";

    public int MqttPort { get; init; } = 8883;

    public bool MqttUseTls { get; init; } = true;

    public IVocoraIdTokenSource? IdTokenSource { get; init; }

    /// <summary>The clock of the dispatcher and so of every kit delay.</summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;

    public int RequestTimeoutMs { get; init; } = VocoraRestClient.REQ_TIMEOUT;

    public int RetryDelayMs { get; init; } = VocoraMQTTConnection.RETRY_DELAY_MS;
}
