using TenvoraZuvo.Platform.Engine;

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

    /// <summary>The clock of the dispatcher's own schedule, used when <see cref="Schedule"/> is null.</summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;

    /// <summary>
    /// The schedule the kit's actions run on, which its owner runs (the main thread's in the game); null gives the kit
    /// a schedule of its own on <see cref="Clock"/>, run by <see cref="VocoraClient.Update"/>.
    /// </summary>
    public IActionSchedule? Schedule { get; init; }

    public int RequestTimeoutMs { get; init; } = VocoraRestClient.REQ_TIMEOUT;

    public int RetryDelayMs { get; init; } = VocoraMQTTConnection.RETRY_DELAY_MS;
}
