using System.Buffers;
using System.IO.Pipelines;
using System.Net.Sockets;
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;

namespace TenvoraZuvo.LocalBackend.Hosting;

/// <summary>
/// Makes the HTTP server's connections out of accepted sockets: every connection's pipes, and the server's writers
/// above them, take their buffers from one pool (the server's, from Kestrel's pool factory: pinned blocks of the size
/// its writers expect, kept between uses), and the sockets' side of the pipes runs on a few <see cref="IoQueue"/>s
/// shared round the connections. Kestrel's socket options give the queues, the buffer caps and the read's wait for data.
/// </summary>
internal sealed class SocketConnections : IDisposable
{
    private readonly MemoryPool<byte> _pool;
    private readonly SocketTransportOptions _options;
    private readonly PipeScheduler[] _queues;
    private readonly PipeScheduler _application;
    private readonly ILogger _log;
    private long _next;

    public SocketConnections(MemoryPool<byte> pool, SocketTransportOptions options, ILogger log)
    {
        _pool = pool;
        _options = options;
        _log = log;
        if (options.UnsafePreferInlineScheduling)
        {
            _application = PipeScheduler.Inline;
            _queues = [PipeScheduler.Inline];
        }
        else
        {
            _application = PipeScheduler.ThreadPool;
            _queues = options.IOQueueCount > 0
                ? Enumerable.Range(0, options.IOQueueCount).Select(_ => (PipeScheduler)new IoQueue()).ToArray()
                : [PipeScheduler.ThreadPool];
        }
    }

    /// <summary>The pool every connection's buffers come from.</summary>
    public MemoryPool<byte> Pool => _pool;

    /// <summary>A started connection over the socket; a socket the peer already left throws a <see cref="SocketException"/>.</summary>
    public PooledSocketConnection Create(Socket socket)
    {
        var queue = _queues[(int)((ulong)Interlocked.Increment(ref _next) % (ulong)_queues.Length)];
        var connection = new PooledSocketConnection(socket, _pool, queue, _application, _options.MaxReadBufferSize,
            _options.MaxWriteBufferSize, _options.WaitForDataBeforeAllocatingBuffer, _log);
        connection.Start();
        return connection;
    }

    public void Dispose() => _pool.Dispose();
}
