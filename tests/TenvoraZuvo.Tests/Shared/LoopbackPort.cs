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

    /// <summary>
    /// A loopback port that refuses every connection for as long as the socket returned is held: bound and not
    /// listening, so no other process can take it meanwhile (a port merely found free may be taken any moment).
    /// </summary>
    public static (Socket Holder, int Port) Refusing()
    {
        var holder = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        holder.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return (holder, ((IPEndPoint)holder.LocalEndPoint!).Port);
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

    /// <summary>
    /// The kernel's ids (inodes) of the sockets listening on <paramref name="port"/> over TCP, from /proc/net; empty where
    /// there is no /proc. A port another process took after its listener closed shows other ids than that listener's.
    /// </summary>
    public static IReadOnlySet<string> ListeningSockets(int port)
    {
        var found = new HashSet<string>(StringComparer.Ordinal);
        string hex = port.ToString("X4", System.Globalization.CultureInfo.InvariantCulture);
        foreach (var table in new[] { "/proc/net/tcp", "/proc/net/tcp6" })
        {
            if (!File.Exists(table)) continue;
            // "sl local_address rem_address st tx:rx tr:when retrnsmt uid timeout inode ...", the state 0A is LISTEN.
            foreach (var line in File.ReadLines(table).Skip(1))
            {
                var fields = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (fields.Length > 9 && fields[3] == "0A" && fields[1].EndsWith(":" + hex, StringComparison.Ordinal)) found.Add(fields[9]);
            }
        }
        return found;
    }

    /// <summary>True when <paramref name="e"/> (or a fault inside it) says the port was in use.</summary>
    public static bool IsTaken(Exception e) =>
        e is AddressInUseException or HttpListenerException || e is SocketException { SocketErrorCode: SocketError.AddressAlreadyInUse }
        || e.InnerException is { } inner && IsTaken(inner);
}
