using Microsoft.AspNetCore.Http;
using TenvoraZuvo.LocalBackend.Callables;
using TenvoraZuvo.LocalBackend.Http;

namespace TenvoraZuvo.Tests.Backend;

/// <summary>
/// A body's buffer grows with the bytes that came, not with the length the request declared: thousands of requests
/// that each announce a large body and send a byte hold next to nothing.
/// </summary>
public sealed class RequestBodyBufferTests
{
    [Theory]
    [InlineData(1 << 20)]
    [InlineData(64 * 1024)]
    public async Task ADeclaredLengthThatNeverComesTakesNoBufferOfItsSize(int declared)
    {
        var context = new DefaultHttpContext();
        context.Request.ContentLength = declared;
        context.Request.Body = new MemoryStream("{\"a\":1}"u8.ToArray());
        // Warm the path so that only the read's own buffers are counted.
        await RequestBodies.ReadAsync(context.Request, 1 << 20, CancellationToken.None);
        context.Request.Body = new MemoryStream("{\"a\":1}"u8.ToArray());

        long before = GC.GetAllocatedBytesForCurrentThread();
        var body = await RequestBodies.ReadAsync(context.Request, 1 << 20, CancellationToken.None);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal("{\"a\":1}"u8.ToArray(), body);
        Assert.True(allocated < 16 * 1024, allocated + " bytes allocated for a body of 7 declared as " + declared);
    }

    [Fact]
    public async Task ABodyTrickledInAByteAtATimeHoldsLittleMoreThanTheBytesThatCame()
    {
        var context = new DefaultHttpContext();
        context.Request.ContentLength = 64 * 1024;
        // Warm the path so that only the read's own buffers are counted.
        context.Request.Body = new TrickleStream(new byte[100]);
        await Assert.ThrowsAnyAsync<Exception>(() => RequestBodies.ReadAsync(context.Request, 64 * 1024, CancellationToken.None));
        var trickle = new TrickleStream(new byte[100]);
        context.Request.Body = trickle;

        long before = GC.GetAllocatedBytesForCurrentThread();
        // The client stops after 100 bytes of the 64 KiB it announced; the server ends the read as cut off.
        await Assert.ThrowsAsync<IOException>(() => RequestBodies.ReadAsync(context.Request, 64 * 1024, CancellationToken.None));
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(100, trickle.Served);
        // The exception and the read itself take about 1.5 KiB; the buffer, 1 KiB.
        Assert.True(allocated < 4096, allocated + " bytes allocated for 100 bytes of a body declared as 64 KiB");
    }

    [Theory]
    [InlineData(64 * 1024, 64 * 1024)]
    [InlineData(64 * 1024, 100)]
    [InlineData(300, 300)]
    public async Task ACallsBodyIsReadIntoABufferThatGrowsWithTheBytesThatCame(int declared, int sent)
    {
        var bytes = new byte[sent];
        for (int i = 0; i < sent; i++) bytes[i] = (byte)('a' + i % 26);
        var context = new DefaultHttpContext();
        context.Request.ContentLength = declared;
        var trickle = new TrickleStream(bytes);
        context.Request.Body = trickle;

        if (sent < declared)
        {
            await Assert.ThrowsAsync<IOException>(async () => (await CallableRoutes.ReadBodyAsync(context.Request, 64 * 1024, CancellationToken.None)).Dispose());
        }
        else
        {
            var body = await CallableRoutes.ReadBodyAsync(context.Request, 64 * 1024, CancellationToken.None);
            try
            {
                Assert.Equal(bytes, body.Span.ToArray());
            }
            finally
            {
                body.Dispose();
            }
        }
        // Before any byte came, the read was offered no buffer of the length declared.
        Assert.InRange(trickle.FirstOffered, 1, CallableRoutes.FirstBodyBufferBytes);
    }

    // A body that comes one byte a read, each read finished at once, and is cut off after its bytes.
    private sealed class TrickleStream(byte[] bytes) : Stream
    {
        public int Served { get; private set; }

        // The room the first read was given.
        public int FirstOffered { get; private set; }

        public override bool CanRead => true;

        public override bool CanSeek => false;

        public override bool CanWrite => false;

        public override long Length => throw new NotSupportedException();

        public override long Position
        {
            get => throw new NotSupportedException();
            set => throw new NotSupportedException();
        }

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            if (Served == 0 && FirstOffered == 0) FirstOffered = buffer.Length;
            if (Served == bytes.Length) throw new IOException("The client left.");
            buffer[0] = bytes[Served++];
            return 1;
        }

        public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default) =>
            ValueTask.FromResult(Read(buffer.Span));

        public override void Flush()
        {
        }

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
