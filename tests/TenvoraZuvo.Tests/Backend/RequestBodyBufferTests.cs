using Microsoft.AspNetCore.Http;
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
}
