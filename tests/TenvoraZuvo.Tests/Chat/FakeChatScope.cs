using TenvoraZuvo.App.Chat.Client;
using TenvoraZuvo.Tests.Shared;

namespace TenvoraZuvo.Tests.Chat;

/// <summary>
/// A headless host whose <see cref="VocoraService"/> is built on a <see cref="FakeVocoraClient"/>, with the kit's log
/// captured. The service is process-wide, so tests using this scope run in the log collection, one at a time.
/// </summary>
public sealed class FakeChatScope : IDisposable
{
    private readonly Func<Task<IVocoraClient?>> _previousFactory;

    public FakeChatScope(bool withClient = true)
    {
        Log = new VocoraLogCapture();
        Services = new ServiceHost();
        _previousFactory = VocoraService.ClientFactory;
        VocoraService.ClientFactory = () => Task.FromResult<IVocoraClient?>(withClient ? Client : null);
    }

    public VocoraLogCapture Log { get; }

    public ServiceHost Services { get; }

    public FakeVocoraClient Client { get; } = new();

    public FakeVocoraClient.FakeChat Chat => Client.FakeChatClient;

    public List<string> Requests => Client.Requests;

    public VocoraService Service => VocoraService.Instance;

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
        if (VocoraService.TryGetInstance(out var service)) Platform.Engine.EngineObject.DestroyImmediate(service!.GameObject);
        Services.Dispose();
        VocoraService.ClientFactory = _previousFactory;
        Log.Dispose();
    }
}
