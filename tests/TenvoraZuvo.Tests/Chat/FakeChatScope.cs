using TenvoraZuvo.App.Chat.Client;
using TenvoraZuvo.Tests.Shared;

namespace TenvoraZuvo.Tests.Chat;

/// <summary>
/// A headless host whose registered <see cref="VocoraService"/> is handed a <see cref="FakeVocoraClient"/> (and the
/// clock given), with the kit's log captured. The kit's log is process-wide, so tests using this scope run in the log
/// collection, one at a time.
/// </summary>
public sealed class FakeChatScope : IDisposable
{
    public FakeChatScope(bool withClient = true, TimeProvider? clock = null)
    {
        Log = new VocoraLogCapture();
        Services = new ServiceHost();
        Service = Services.Register<VocoraService>();
        Service.Init(() => Task.FromResult<IVocoraClient?>(withClient ? Client : null), clock);
    }

    public VocoraLogCapture Log { get; }

    public ServiceHost Services { get; }

    public FakeVocoraClient Client { get; } = new();

    public FakeVocoraClient.FakeChat Chat => Client.FakeChatClient;

    public List<string> Requests => Client.Requests;

    public VocoraService Service { get; }

    /// <summary>Opens the service for "ann" and lets the fake answer the open.</summary>
    public VocoraService Opened()
    {
        var service = Service;
        service.Open("ann", "Ann", VocoraLanguageCodes.English, VocoraServices.All, false, null);
        Client.AnswerOpen();
        return service;
    }

    public void Connect(bool syncRequired = true)
    {
        Chat.IsConnected = true;
        Chat.FakeListener.OnConnected?.Invoke(syncRequired);
    }

    public static VocoraChannelMessage Message(long id, string to = "global", string body = "hi") =>
        new(id, "bob", "Bob", to, body, null, null, 1_700_000_000_000);

    public void Dispose()
    {
        Services.Dispose();
        Log.Dispose();
    }
}
