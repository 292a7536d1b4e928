using System.Buffers;
using System.Globalization;
using System.IO.Pipelines;
using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Connections.Features;
using Microsoft.AspNetCore.Http.Features;

namespace TenvoraZuvo.LocalBackend.Hosting;

/// <summary>
/// One accepted TCP socket as the HTTP server's connection: a receive loop fills the input pipe from the socket and a
/// send loop writes the output pipe to it, both pipes over the server's pool (see <see cref="SocketConnections"/>).
/// The peer's end of sending completes the input; the server's end of its output, or an abort, shuts the socket
/// down, which ends the receive loop too; <see cref="ConnectionContext.ConnectionClosed"/> fires once the input has
/// ended. An abort's reason is what the server's reads then fail with.
/// </summary>
internal sealed partial class PooledSocketConnection : ConnectionContext, IConnectionIdFeature, IConnectionTransportFeature,
    IConnectionItemsFeature, IMemoryPoolFeature, IConnectionLifetimeFeature, IConnectionEndPointFeature, IConnectionSocketFeature
{
    private static long _lastId;

    private readonly Socket _socket;
    private readonly ILogger _log;
    private readonly bool _waitForData;
    private readonly PipeReader _toSend;
    private readonly PipeWriter _received;
    private readonly CancellationTokenSource _closed = new();
    private readonly Lock _shutdownLock = new();
    private Exception? _shutdownReason;
    private Task _receiving = Task.CompletedTask;
    private Task _sending = Task.CompletedTask;
    private int _closedFired;

    internal PooledSocketConnection(Socket socket, MemoryPool<byte> pool, PipeScheduler transportScheduler, PipeScheduler applicationScheduler,
        long? maxReadBufferSize, long? maxWriteBufferSize, bool waitForData, ILogger log)
    {
        _socket = socket;
        _log = log;
        _waitForData = waitForData;
        MemoryPool = pool;
        // A socket the peer already reset has no remote end point: the caller drops it.
        LocalEndPoint = socket.LocalEndPoint;
        RemoteEndPoint = socket.RemoteEndPoint;
        ConnectionId = Interlocked.Increment(ref _lastId).ToString("x", CultureInfo.InvariantCulture);
        ConnectionClosed = _closed.Token;
        int segment = Math.Min(4096, pool.MaxBufferSize);
        // A cap of null is no cap (a pipe's threshold of 0); the writer resumes once half the cap has been read.
        long readCap = maxReadBufferSize ?? 0, writeCap = maxWriteBufferSize ?? 0;
        var input = new Pipe(new PipeOptions(pool, applicationScheduler, transportScheduler, readCap, readCap / 2, segment, useSynchronizationContext: false));
        var output = new Pipe(new PipeOptions(pool, transportScheduler, applicationScheduler, writeCap, writeCap / 2, segment, useSynchronizationContext: false));
        Transport = new Duplex(input.Reader, output.Writer);
        _received = input.Writer;
        _toSend = output.Reader;
        var features = new FeatureCollection();
        features.Set<IConnectionIdFeature>(this);
        features.Set<IConnectionTransportFeature>(this);
        features.Set<IConnectionItemsFeature>(this);
        features.Set<IMemoryPoolFeature>(this);
        features.Set<IConnectionLifetimeFeature>(this);
        features.Set<IConnectionEndPointFeature>(this);
        features.Set<IConnectionSocketFeature>(this);
        Features = features;
    }

    public override string ConnectionId { get; set; }

    public override IFeatureCollection Features { get; }

    public override IDictionary<object, object?> Items { get; set; } = new Dictionary<object, object?>();

    public override IDuplexPipe Transport { get; set; }

    public override CancellationToken ConnectionClosed { get; set; }

    public MemoryPool<byte> MemoryPool { get; }

    public Socket Socket => _socket;

    internal void Start()
    {
        _receiving = ReceiveAsync();
        _sending = SendAsync();
    }

    public override void Abort(ConnectionAbortedException abortReason)
    {
        Shutdown(abortReason);
        // The send loop wakes from its wait and ends.
        _toSend.CancelPendingRead();
    }

    public override void Abort() => Abort(new ConnectionAbortedException("The connection was aborted by the server."));

    public override async ValueTask DisposeAsync()
    {
        Transport.Input.Complete();
        Transport.Output.Complete();
        await _sending.ConfigureAwait(false);
        await _receiving.ConfigureAwait(false);
        await base.DisposeAsync().ConfigureAwait(false);
        // The token source holds no timer or handle: it is left to the collector, as a cancel queued at the input's
        // end may still run.
    }

    private async Task ReceiveAsync()
    {
        Exception? error = null;
        try
        {
            while (true)
            {
                // An idle connection holds no buffer: the read waits for data before taking one.
                if (_waitForData) await _socket.ReceiveAsync(Memory<byte>.Empty, SocketFlags.None).ConfigureAwait(false);
                var buffer = _received.GetMemory();
                int read = await _socket.ReceiveAsync(buffer, SocketFlags.None).ConfigureAwait(false);
                // The peer has finished sending.
                if (read == 0) break;
                _received.Advance(read);
                var flush = await _received.FlushAsync().ConfigureAwait(false);
                // The server reads no more.
                if (flush.IsCompleted || flush.IsCanceled) break;
            }
        }
        catch (SocketException e) when (IsReset(e.SocketErrorCode))
        {
            error = ShutdownReasonOr(new ConnectionResetException(e.Message, e));
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            error = ShutdownReasonOr(new ConnectionAbortedException(e.Message, e));
        }
        catch (Exception e)
        {
            LogReceiveFailed(_log, ConnectionId, e);
            error = new IOException(e.Message, e);
        }
        finally
        {
            // An aborted connection's reads fail with its reason, whatever the socket said.
            _received.Complete(ShutdownReasonOr(error));
            FireClosed();
        }
    }

    private async Task SendAsync()
    {
        Exception? error = null;
        try
        {
            while (true)
            {
                var result = await _toSend.ReadAsync().ConfigureAwait(false);
                if (result.IsCanceled) break;
                var buffer = result.Buffer;
                foreach (var segment in buffer)
                {
                    var left = segment;
                    while (!left.IsEmpty) left = left[await _socket.SendAsync(left, SocketFlags.None).ConfigureAwait(false)..];
                }
                _toSend.AdvanceTo(buffer.End);
                if (result.IsCompleted) break;
            }
        }
        catch (SocketException e) when (IsReset(e.SocketErrorCode))
        {
            error = new ConnectionResetException(e.Message, e);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            error = new ConnectionAbortedException(e.Message, e);
        }
        catch (Exception e)
        {
            LogSendFailed(_log, ConnectionId, e);
            error = new IOException(e.Message, e);
        }
        finally
        {
            Shutdown(error);
            _toSend.Complete(ShutdownReasonOr(error));
            // A receive loop waiting for the server to read wakes and ends.
            _received.CancelPendingFlush();
        }
    }

    // Closes the socket once, keeping the first reason: the receive loop ends on the closed socket.
    private void Shutdown(Exception? reason)
    {
        lock (_shutdownLock)
        {
            if (_shutdownReason is not null) return;
            _shutdownReason = reason ?? new ConnectionAbortedException("The server finished sending on the connection.");
            try
            {
                _socket.Shutdown(SocketShutdown.Both);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                // The peer has gone already.
            }
            _socket.Dispose();
        }
    }

    private Exception? ShutdownReasonOr(Exception? error)
    {
        lock (_shutdownLock) return _shutdownReason ?? error;
    }

    // The token's callbacks run on the thread pool, not in the receive loop's last step.
    private void FireClosed()
    {
        if (Interlocked.Exchange(ref _closedFired, 1) != 0) return;
        ThreadPool.UnsafeQueueUserWorkItem(static source => source.Cancel(), _closed, preferLocal: false);
    }

    private static bool IsReset(SocketError error) =>
        error is SocketError.ConnectionReset or SocketError.Shutdown or SocketError.ConnectionAborted;

    private sealed class Duplex(PipeReader input, PipeWriter output) : IDuplexPipe
    {
        public PipeReader Input => input;

        public PipeWriter Output => output;
    }

    [LoggerMessage(Level = LogLevel.Debug, Message = "Connection {Connection} stopped receiving on an unexpected error")]
    private static partial void LogReceiveFailed(ILogger log, string connection, Exception error);

    [LoggerMessage(Level = LogLevel.Debug, Message = "Connection {Connection} stopped sending on an unexpected error")]
    private static partial void LogSendFailed(ILogger log, string connection, Exception error);
}
