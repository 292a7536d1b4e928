using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Connections;

namespace TenvoraZuvo.Tests.Shared;

/// <summary>
/// Free loopback ports for the tests' own servers. A port picked free may be taken by another process before the
/// server binds it (the machine runs other work), so a bind that meets a taken port picks again.
/// </summary>
public static class LoopbackPort
{
    /// <summary>How many ports a bind tries before it gives up.</summary>
    public const int Attempts = 20;

    /// <summary>A loopback port that was free a moment ago.</summary>
    public static int Pick()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        try
        {
            return ((IPEndPoint)probe.LocalEndpoint).Port;
        }
        finally
        {
            probe.Stop();
        }
    }

    /// <summary>Runs <paramref name="bind"/> on a free port, and on another while the one given turns out taken.</summary>
    public static T Bind<T>(Func<int, T> bind)
    {
        ArgumentNullException.ThrowIfNull(bind);
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                return bind(Pick());
            }
            catch (Exception e) when (attempt < Attempts && IsTaken(e))
            {
            }
        }
    }

    /// <inheritdoc cref="Bind{T}(Func{int, T})"/>
    public static async Task<T> BindAsync<T>(Func<int, Task<T>> bind)
    {
        ArgumentNullException.ThrowIfNull(bind);
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                return await bind(Pick());
            }
            catch (Exception e) when (attempt < Attempts && IsTaken(e))
            {
            }
        }
    }

    /// <summary>An <see cref="HttpListener"/> started on "http://127.0.0.1:PORT/" for a free port, and the port.</summary>
    public static (HttpListener Listener, int Port) StartHttpListener() => Bind(port =>
    {
        var listener = new HttpListener();
        listener.Prefixes.Add("http://127.0.0.1:" + port + "/");
        try
        {
            listener.Start();
        }
        catch (HttpListenerException)
        {
            listener.Close();
            throw;
        }
        return (listener, port);
    });

    /// <summary>True when <paramref name="e"/> (or a fault inside it) says the port was in use.</summary>
    public static bool IsTaken(Exception e) =>
        e is AddressInUseException or HttpListenerException || e is SocketException { SocketErrorCode: SocketError.AddressAlreadyInUse }
        || e.InnerException is { } inner && IsTaken(inner);
}
