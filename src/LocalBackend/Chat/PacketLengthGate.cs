using System.Buffers;
using System.Net;
using System.Security.Cryptography.X509Certificates;
using MQTTnet.Channel;

namespace TenvoraZuvo.LocalBackend.Chat;

/// <summary>
/// One broker connection's byte stream, read through a check of every packet's announced length: the first packet
/// (the CONNECT) may announce at most <see cref="MaxConnectLength"/> bytes, every later one at most the limit it is
/// given. A packet announcing more is refused before its body is read: the read that would hand over the last byte
/// of its length reports the end of the stream instead, and the socket is closed, so the broker never sizes a buffer
/// for it.
/// </summary>
internal sealed class PacketLengthGate : IMqttChannel
{
    /// <summary>The most a CONNECT may announce: any real client id, user name and session token fit many times over.</summary>
    public const int MaxConnectLength = 4096;

    private readonly IMqttChannel _inner;
    private readonly int _maxPacketLength;
    private readonly Action<int, long>? _refused;
    private readonly Action? _firstPacketRead;

    // Where the reading stands inside the current packet.
    private bool _firstPacket = true;
    private int _packetType;
    private bool _inLength;
    private int _lengthBytes;
    private long _length;
    private long _bodyLeft;
    private int _closed;

    /// <param name="refused">Told the packet's type and announced length when one is refused.</param>
    /// <param name="firstPacketRead">Told once, when the last byte of the first packet has been read.</param>
    public PacketLengthGate(IMqttChannel inner, int maxPacketLength, Action<int, long>? refused = null, Action? firstPacketRead = null)
    {
        _inner = inner;
        _maxPacketLength = maxPacketLength;
        _refused = refused;
        _firstPacketRead = firstPacketRead;
    }

    public X509Certificate2 ClientCertificate => _inner.ClientCertificate;

    public EndPoint RemoteEndPoint => _inner.RemoteEndPoint;

    public EndPoint LocalEndPoint => _inner.LocalEndPoint;

    public bool IsSecureConnection => _inner.IsSecureConnection;

    public Task ConnectAsync(CancellationToken cancellationToken) => _inner.ConnectAsync(cancellationToken);

    public Task DisconnectAsync(CancellationToken cancellationToken) => _inner.DisconnectAsync(cancellationToken);

    public async Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken)
    {
        if (Volatile.Read(ref _closed) != 0) return 0;
        int read = await _inner.ReadAsync(buffer, offset, count, cancellationToken).ConfigureAwait(false);
        if (read <= 0 || Admits(buffer.AsSpan(offset, read))) return read;
        await CloseAsync().ConfigureAwait(false);
        return 0;
    }

    public Task WriteAsync(ReadOnlySequence<byte> buffer, bool isEndOfPacket, CancellationToken cancellationToken) =>
        _inner.WriteAsync(buffer, isEndOfPacket, cancellationToken);

    public void Dispose() => _inner.Dispose();

    // Follows the fixed headers through the bytes just read; false when one announces too much or is malformed.
    private bool Admits(ReadOnlySpan<byte> bytes)
    {
        int at = 0;
        while (at < bytes.Length)
        {
            if (_bodyLeft > 0)
            {
                int skip = (int)Math.Min(_bodyLeft, bytes.Length - at);
                _bodyLeft -= skip;
                at += skip;
                if (_bodyLeft == 0) FirstPacketDone();
                continue;
            }
            byte next = bytes[at++];
            if (!_inLength)
            {
                _packetType = next >> 4;
                _inLength = true;
                _lengthBytes = 0;
                _length = 0;
                continue;
            }
            // The remaining length: at most four bytes, seven bits each, least significant first.
            _length |= (long)(next & 0x7F) << (7 * _lengthBytes);
            _lengthBytes++;
            if ((next & 0x80) != 0)
            {
                if (_lengthBytes < 4) continue;
                return Refuse();
            }
            if (_length > (_firstPacket ? MaxConnectLength : _maxPacketLength)) return Refuse();
            _inLength = false;
            _bodyLeft = _length;
            if (_bodyLeft == 0) FirstPacketDone();
        }
        return true;
    }

    private void FirstPacketDone()
    {
        if (!_firstPacket) return;
        _firstPacket = false;
        _firstPacketRead?.Invoke();
    }

    private bool Refuse()
    {
        _refused?.Invoke(_packetType, _length);
        return false;
    }

    private async Task CloseAsync()
    {
        if (Interlocked.Exchange(ref _closed, 1) != 0) return;
        try
        {
            await _inner.DisconnectAsync(CancellationToken.None).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException or System.Net.Sockets.SocketException)
        {
            // Already closed.
        }
    }
}
