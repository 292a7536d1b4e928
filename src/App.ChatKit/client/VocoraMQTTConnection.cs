using System.Buffers;
using System.Security.Authentication;
using MQTTnet;
using MQTTnet.Formatter;

namespace TenvoraZuvo.App.Chat.Client;

/// <summary>
/// The MQTT 3.1.1 connection of one session. Attempts run on the thread pool; connection, loss and payloads are posted
/// to the dispatcher. After a loss it reconnects every retry delay until <see cref="DisconnectAsync"/>.
/// </summary>
public sealed class VocoraMQTTConnection : IVocoraMqttConnection
{
    public const int RETRY_DELAY_MS = 10000;

    public static readonly VocoraException ERROR_INVALID_CLIENT_ID = new(VocoraError.ERROR_BAD_ARGUMENT, "invalid_client_id");
    public static readonly VocoraException ERROR_INVALID_USERNAME = new(VocoraError.ERROR_BAD_ARGUMENT, "invalid_username");
    public static readonly VocoraException ERROR_INVALID_PASSWORD = new(VocoraError.ERROR_BAD_ARGUMENT, "invalid_password");
    public static readonly VocoraException ERROR_INVALID_DISPATCHER = new(VocoraError.ERROR_BAD_ARGUMENT, "invalid_dispatcher");

    private readonly IMqttClient _client;
    private readonly MqttClientOptions _options;
    private readonly bool _retry;
    private readonly IVocoraActionDispatcher _dispatcher;
    private readonly int _retryDelayMs;
    private readonly object _lock = new();
    // Written on the main thread, read by the attempt's worker: volatile, and read again under the lock after the CONNACK.
    private volatile bool _manualDisconnect;
    // Set when DisconnectAsync already reported the end, so an attempt that connects afterwards closes without a second report.
    private volatile bool _manualReported;

    public VocoraMQTTConnection(string? userName, string? password, string? clientId, bool retry, bool cleanSession,
        IVocoraActionDispatcher? dispatcher, string host, int port, bool useTls, int retryDelayMs = RETRY_DELAY_MS)
    {
        if (string.IsNullOrEmpty(clientId)) throw ERROR_INVALID_CLIENT_ID;
        if (string.IsNullOrEmpty(userName)) throw ERROR_INVALID_USERNAME;
        if (string.IsNullOrEmpty(password)) throw ERROR_INVALID_PASSWORD;
        _dispatcher = dispatcher ?? throw ERROR_INVALID_DISPATCHER;
        _retry = retry;
        _retryDelayMs = retryDelayMs;
        var builder = new MqttClientOptionsBuilder()
            .WithTcpServer(host, port)
            .WithProtocolVersion(MqttProtocolVersion.V311)
            .WithClientId(clientId)
            .WithCredentials(userName, password)
            .WithCleanSession(cleanSession)
            .WithKeepAlivePeriod(TimeSpan.FromSeconds(30));
        // The platform's default certificate validation: no validation callback and no trust anchors of our own.
        if (useTls)
            builder.WithTlsOptions(tls => tls.UseTls().WithTargetHost(host).WithSslProtocols(SslProtocols.Tls12 | SslProtocols.Tls13));
        _options = builder.Build();
        _client = new MqttClientFactory().CreateMqttClient();
        _client.DisconnectedAsync += OnClosed;
        _client.ApplicationMessageReceivedAsync += OnPublish;
    }

    public bool IsConnected => _client.IsConnected;

    public Action<IVocoraMqttConnection, bool>? Connected { get; set; }

    public Action<IVocoraMqttConnection, VocoraMqttDisconnectedArgs>? Disconnected { get; set; }

    public Action<IVocoraMqttConnection, byte[]>? MessageReceived { get; set; }

    public void ConnectAsync()
    {
        _manualDisconnect = false;
        _manualReported = false;
        StartAttempt();
    }

    public void DisconnectAsync()
    {
        lock (_lock) _manualDisconnect = true;
        if (_client.IsConnected)
        {
            _ = Task.Run(async () =>
            {
                try
                {
                    await _client.DisconnectAsync(new MqttClientDisconnectOptions(), CancellationToken.None).ConfigureAwait(false);
                }
                catch (Exception e)
                {
                    // The connection is gone either way; its closed event reports it.
                    VocoraLogger.D("The event service connection did not close cleanly", e);
                }
            });
            return;
        }
        _manualReported = true;
        if (Disconnected is not null)
            _dispatcher.Post(() => Disconnected?.Invoke(this, new VocoraMqttDisconnectedArgs(_client.IsConnected, null)));
    }

    private void StartAttempt() => ThreadPool.QueueUserWorkItem(_ => _ = AttemptAsync());

    private async Task AttemptAsync()
    {
        MqttClientConnectResult result;
        try
        {
            result = await _client.ConnectAsync(_options, CancellationToken.None).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            ReportLoss(e);
            return;
        }
        if (result.ResultCode != MqttClientConnectResultCode.Success)
        {
            byte code = ReturnCodeOf(result.ResultCode);
            ReportLoss(code == 5 ? new VocoraMqttAuthException() : new VocoraMqttConnectException(code, "connect_failed"));
            return;
        }
        bool disconnectNow;
        lock (_lock) disconnectNow = _manualDisconnect;
        if (disconnectNow)
        {
            DisconnectAsync();
            return;
        }
        bool sessionPresent = result.IsSessionPresent;
        if (Connected is not null) _dispatcher.Post(() => Connected?.Invoke(this, sessionPresent));
    }

    /// <summary>The MQTT 3.1.1 return code behind the library's reason code.</summary>
    private static byte ReturnCodeOf(MqttClientConnectResultCode code) => code switch
    {
        MqttClientConnectResultCode.UnsupportedProtocolVersion => 1,
        MqttClientConnectResultCode.ClientIdentifierNotValid => 2,
        MqttClientConnectResultCode.ServerUnavailable => 3,
        MqttClientConnectResultCode.BadUserNameOrPassword => 4,
        MqttClientConnectResultCode.NotAuthorized => 5,
        _ => (byte)Math.Min(255, (int)code),
    };

    private Task OnClosed(MqttClientDisconnectedEventArgs e)
    {
        // A failed attempt is reported by the attempt itself; only an established connection's end is a loss here.
        if (e.ClientWasConnected && !(_manualDisconnect && _manualReported)) ReportLoss(null);
        return Task.CompletedTask;
    }

    private Task OnPublish(MqttApplicationMessageReceivedEventArgs e)
    {
        byte[] payload = e.ApplicationMessage.Payload.ToArray();
        if (MessageReceived is not null) _dispatcher.Post(() => MessageReceived?.Invoke(this, payload));
        return Task.CompletedTask;
    }

    private void ReportLoss(Exception? cause)
    {
        // DisconnectAsync already reported the end; an attempt that ends after it adds no second report.
        if (_manualDisconnect && _manualReported) return;
        if (Disconnected is not null)
            _dispatcher.Post(() => Disconnected?.Invoke(this, new VocoraMqttDisconnectedArgs(false, cause)));
        if (_manualDisconnect || !_retry) return;
        _dispatcher.Delay(_retryDelayMs, () =>
        {
            if (_manualDisconnect) return;
            try
            {
                StartAttempt();
            }
            catch (Exception e)
            {
                VocoraLogger.E("Unable to reconnect to Vocora event service.", e);
            }
        });
    }
}
