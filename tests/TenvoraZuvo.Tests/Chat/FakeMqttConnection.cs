/*
 * Stands in for the network side of the chat kit's message listener and session lookup. Connect
 * and disconnect calls on a connection only raise counters; the state changes and the handlers run
 * when a test calls ReportConnected, ReportDisconnected or Push, inside that call. The listener
 * subclass hands out such connections and keeps them in creation order, so a test can reach the
 * one in use. The session provider answers inside the call too.
 */
using TenvoraZuvo.App.Chat.Client;

namespace TenvoraZuvo.Tests.Chat;

/// <summary>A connection the test drives: it reports what the test tells it to, at once.</summary>
public sealed class FakeMqttConnection : IVocoraMqttConnection
{
    public bool IsConnected { get; set; }
    public int Connects { get; private set; }
    public int Disconnects { get; private set; }
    public Action<IVocoraMqttConnection, bool>? Connected { get; set; }
    public Action<IVocoraMqttConnection, VocoraMqttDisconnectedArgs>? Disconnected { get; set; }
    public Action<IVocoraMqttConnection, byte[]>? MessageReceived { get; set; }

    public void ConnectAsync() => Connects++;

    public void DisconnectAsync() => Disconnects++;

    public void ReportConnected(bool sessionPresent)
    {
        // Set before the handler runs, so a handler that reads IsConnected already sees the new
        // state.
        IsConnected = true;
        Connected?.Invoke(this, sessionPresent);
    }

    public void ReportDisconnected(Exception? cause = null)
    {
        IsConnected = false;
        Disconnected?.Invoke(this, new VocoraMqttDisconnectedArgs(false, cause));
    }

    public void Push(string payload) => MessageReceived?.Invoke(this, System.Text.Encoding.UTF8.GetBytes(payload));
}

/// <summary>A listener whose connections are fakes the test reaches.</summary>
public sealed class FakeConnectionListener(IVocoraActionDispatcher dispatcher) : VocoraMQTTChannelMessageListener("app", dispatcher)
{
    public List<FakeMqttConnection> Connections { get; } = new();

    protected override IVocoraMqttConnection CreateConnection()
    {
        var connection = new FakeMqttConnection();
        Connections.Add(connection);
        return connection;
    }
}

/// <summary>A session provider that answers at once with a fixed session.</summary>
public sealed class FixedSessionProvider : IVocoraSessionProvider
{
    public int Requests { get; private set; }

    public VocoraException? Error { get; set; }

    public void FetchToken(string userId, string locale, Action<VocoraSession, VocoraException?> callback)
    {
        Requests++;
        // The count is raised first, so the first session carries token-1 and the second token-2;
        // the session is passed along even when Error is set.
        callback(new VocoraSession("token-" + Requests, "subscriber", 1), Error);
    }
}
