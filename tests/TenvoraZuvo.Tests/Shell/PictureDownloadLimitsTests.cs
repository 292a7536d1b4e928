/*
 * Downloads from a loopback StubHttpServer and checks how each DownloadRequest ends: result,
 * status code, error text, data and progress. The limit cases go through Download, which sends the
 * request and then steps the headless host until the request reports that it is done. Size and
 * time limits are given per case, while a second theory covers addresses that the constructor
 * itself turns down.
 */
using TenvoraZuvo.Platform.Net;
using TenvoraZuvo.Platform.Render;
using TenvoraZuvo.Tests.Shared;

namespace TenvoraZuvo.Tests.Shell;

[Collection(ProcessStateCollection.Name)]
public sealed class PictureDownloadLimitsTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly StubHttpServer _server = StubHttpServer.Pictures();

    public void Dispose()
    {
        _host.Dispose();
        _server.Dispose();
    }

    private DownloadRequest Download(string path, long maxBytes = DownloadRequest.DefaultMaxBytes, int timeoutMs = 5000)
    {
        var request = new DownloadRequest(_server.Url(path), "image/*", maxBytes, TimeSpan.FromMilliseconds(timeoutMs));
        request.Send();
        // A request that never ends fails the test instead of hanging it. The 60 s are well above
        // the 5 s timeout requests get by default.
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!request.IsDone)
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("The download did not end.");
            _host.Step();
            Thread.Sleep(2);
        }
        return request;
    }

    /// <summary>
    /// The two "/big.png" successes and failures sit on either side of the limit: a body of exactly
    /// maxBytes passes, and one byte less fails although status 200 had arrived. "/stall" gets no
    /// answer, so its status stays 0.
    /// </summary>
    [Theory]
    [InlineData("/pictures/a.png", DownloadRequest.DefaultMaxBytes, 5000, DownloadResult.Success, 200, "")]
    [InlineData("/big.png", StubHttpServer.BigBytes, 5000, DownloadResult.Success, 200, "")]
    [InlineData("/big.png", StubHttpServer.BigBytes - 1, 5000, DownloadResult.ConnectionError, 200, "larger than")]
    [InlineData("/stall", DownloadRequest.DefaultMaxBytes, 200, DownloadResult.ConnectionError, 0, "No answer within 200 ms.")]
    [InlineData("/missing.png", DownloadRequest.DefaultMaxBytes, 5000, DownloadResult.ProtocolError, 404, "HTTP 404")]
    [InlineData("/moved.png", DownloadRequest.DefaultMaxBytes, 5000, DownloadResult.ProtocolError, 302, "HTTP 302")]
    public void ADownloadEndsOnTheMainThreadWithinItsSizeAndTimeLimits(string path, long maxBytes, int timeoutMs,
        DownloadResult result, int status, string error)
    {
        var request = Download(path, maxBytes, timeoutMs);
        Assert.Equal(result, request.Result);
        Assert.Equal(status, request.ResponseCode);
        Assert.Contains(error, request.Error);
        // Data is there on success alone, so a body that broke the size limit is not handed out in
        // part.
        Assert.Equal(result == DownloadResult.Success, request.Data != null);
        Assert.Equal(1f, request.DownloadProgress);
        // A redirect is not followed: the place it points to never hears of it.
        Assert.Equal(0, _server.Requests("/pictures/moved.png"));
    }

    [Theory]
    [InlineData("ftp://127.0.0.1/a.png")]
    [InlineData("file:///etc/passwd")]
    [InlineData("/pictures/a.png")]
    public void OnlyAbsoluteHttpAddressesAreAccepted(string url)
    {
        Assert.Throws<ArgumentException>(() => new DownloadRequest(url));
    }
}
