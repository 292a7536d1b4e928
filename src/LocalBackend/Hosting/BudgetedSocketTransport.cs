using System.Net;
using System.Net.Sockets;
using System.Reflection;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;

namespace TenvoraZuvo.LocalBackend.Hosting;

/// <summary>
/// Kestrel's transport for the back end: plain TCP sockets, as Kestrel's own, accepted by a
/// <see cref="BudgetedSocketListener"/> against the server's <see cref="IdleConnections"/>, with the backlog and
/// no-delay of Kestrel's socket options.
/// </summary>
internal sealed class BudgetedSocketTransport(IdleConnections budget, SocketTransportOptions transport, ILoggerFactory loggers) : IConnectionListenerFactory
{
    // Kestrel writes its responses into buffers of the pool its own socket settings carry (blocks of 4 KiB); the
    // public options of a socket connection leave that pool out, and with the default one a response cannot be
    // written. Both properties are Kestrel's own and not public, so they are carried over by name.
    private static readonly PropertyInfo? _connectionPool =
        typeof(SocketConnectionFactoryOptions).GetProperty("MemoryPoolFactory", BindingFlags.NonPublic | BindingFlags.Instance);
    private static readonly PropertyInfo? _transportPool =
        typeof(SocketTransportOptions).GetProperty("MemoryPoolFactory", BindingFlags.NonPublic | BindingFlags.Instance);

    /// <summary>Whether this runtime's Kestrel lets the pool be carried over; the tests hold it.</summary>
    internal static bool CarriesKestrelsPool => _connectionPool is { CanWrite: true } && _transportPool is { CanRead: true }
        && _connectionPool.PropertyType == _transportPool.PropertyType;

    public ValueTask<IConnectionListener> BindAsync(EndPoint endpoint, CancellationToken cancellationToken = default)
    {
        if (endpoint is not IPEndPoint ip) throw new NotSupportedException("The back end listens on TCP only.");
        if (!CarriesKestrelsPool) throw new NotSupportedException("This runtime's Kestrel does not let the back end carry its memory pool over.");
        var socket = new Socket(ip.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            socket.Bind(ip);
            // Connections wait in the kernel's backlog before they are taken; they hold no descriptor of ours there.
            socket.Listen(transport.Backlog);
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.AddressAlreadyInUse)
        {
            socket.Dispose();
            throw new AddressInUseException(e.Message, e);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
        var log = loggers.CreateLogger("TenvoraZuvo.LocalBackend.Http");
        var options = new SocketConnectionFactoryOptions
        {
            IOQueueCount = transport.IOQueueCount,
            WaitForDataBeforeAllocatingBuffer = transport.WaitForDataBeforeAllocatingBuffer,
            MaxReadBufferSize = transport.MaxReadBufferSize,
            MaxWriteBufferSize = transport.MaxWriteBufferSize,
            UnsafePreferInlineScheduling = transport.UnsafePreferInlineScheduling,
        };
        _connectionPool!.SetValue(options, _transportPool!.GetValue(transport));
        var contexts = new SocketConnectionContextFactory(options, log);
        return ValueTask.FromResult<IConnectionListener>(new BudgetedSocketListener(socket, budget, contexts, log) { NoDelay = transport.NoDelay });
    }
}
