using TenvoraZuvo.App.Chat.Client;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.App.Chat.Kit;

/// <summary>
/// The base of the kit's widgets: while active it shows <see cref="ConnectionNode"/> exactly while the chat service
/// is offline, updated on the connection events only (not on activation).
/// </summary>
public class VocoraBaseComponent : Component
{
    public RectTransform? ConnectionNode;

    private RectTransform? _rectTransform;

    public RectTransform RectTransform => _rectTransform ??= GameObject.GetOrAddRectTransform();

    protected override void OnEnable()
    {
        try
        {
            var service = VocoraService.Instance;
            service.OnConnected += HandleConnected;
            service.OnDisconnected += HandleDisconnected;
        }
        catch (Exception e)
        {
            VocoraLogger.E("Something went wrong while binding event of VocoraService.", e);
        }
    }

    protected override void OnDisable()
    {
        try
        {
            if (!VocoraService.TryGetInstance(out var service)) return;
            service!.OnConnected -= HandleConnected;
            service.OnDisconnected -= HandleDisconnected;
        }
        catch (Exception e)
        {
            VocoraLogger.E("Something went wrong while unbinding event of VocoraService.", e);
        }
    }

    private void HandleConnected(bool _) => ConnectionChanged();

    private void HandleDisconnected(VocoraException? _) => ConnectionChanged();

    private void ConnectionChanged()
    {
        var connected = VocoraService.TryGetInstance(out var service) && service!.IsConnected;
        if (ConnectionNode != null) ConnectionNode.GameObject.SetActive(!connected);
        OnConnectionStateChange(connected);
    }

    protected virtual void OnConnectionStateChange(bool isConnected)
    {
    }
}
