using TenvoraZuvo.Platform.Media;

namespace TenvoraZuvo.Tests.Media;

public sealed class VideoUrlPolicyTests
{
    private static readonly string _media = Path.Combine(Path.GetTempPath(), "tz-policy-media");
    private static readonly VideoUrlPolicy _policy = new(["127.0.0.1", "localhost", "::1", "Media.Example.org"], _media);

    [Theory]
    [InlineData("http://127.0.0.1:5080/media/intro.mp4", "http://127.0.0.1:5080/media/intro.mp4")]
    [InlineData("https://media.example.org/media/a.testcard?token=1", "https://media.example.org/media/a.testcard?token=1")]
    [InlineData("HTTP://LOCALHOST/media/a.mp4", "http://localhost/media/a.mp4")]
    [InlineData("http://[::1]:8080/m.mp4", "http://[::1]:8080/m.mp4")]
    public void Back_end_urls_are_accepted(string url, string expected)
    {
        Assert.True(_policy.TryAccept(url, out var location, out var reason), reason);
        Assert.False(location.IsFile);
        Assert.Equal(expected, location.Value);
    }

    [Theory]
    [InlineData("intro.testcard", "intro.testcard")]
    [InlineData("videos/intro.mp4", "videos/intro.mp4")]
    [InlineData("videos/../intro.mp4", "intro.mp4")]
    public void Files_inside_the_media_folder_are_accepted(string url, string relative)
    {
        Assert.True(_policy.TryAccept(url, out var location, out var reason), reason);
        Assert.True(location.IsFile);
        Assert.Equal(Path.GetFullPath(Path.Combine(_media, relative)), location.Value);
        Assert.True(_policy.TryAccept(new Uri(location.Value).AbsoluteUri, out var viaFileUrl, out _));
        Assert.Equal(location.Value, viaFileUrl.Value);
    }

    [Theory]
    [InlineData(null, "no address")]
    [InlineData("  ", "no address")]
    [InlineData("http://evil.example/intro.mp4", "host is not an allowed back-end host")]
    [InlineData("http://127.0.0.1.evil.example/intro.mp4", "host is not an allowed back-end host")]
    [InlineData("http://127.0.0.2/intro.mp4", "host is not an allowed back-end host")]
    [InlineData("ftp://127.0.0.1/intro.mp4", "scheme 'ftp' is not allowed")]
    [InlineData("rtmp://127.0.0.1/live", "scheme 'rtmp' is not allowed")]
    [InlineData("data:video/mp4;base64,AAAA", "scheme 'data' is not allowed")]
    [InlineData("/etc/passwd", "file is outside the media folder")]
    [InlineData("file:///etc/passwd", "file is outside the media folder")]
    [InlineData("../outside.mp4", "file is outside the media folder")]
    [InlineData("videos/../../outside.mp4", "file is outside the media folder")]
    [InlineData("file://fileserver/share/a.mp4", "network file paths are not allowed")]
    public void Anything_else_is_refused_with_a_reason(string? url, string expected)
    {
        Assert.False(_policy.TryAccept(url, out _, out var reason));
        Assert.Equal(expected, reason);
    }

    [Fact]
    public void Without_a_media_folder_no_file_is_accepted()
    {
        Assert.False(VideoUrlPolicy.Loopback.TryAccept("intro.testcard", out _, out var reason));
        Assert.Equal("no media folder is configured", reason);
        Assert.False(VideoUrlPolicy.Loopback.TryAccept("file:///tmp/intro.testcard", out _, out _));
        Assert.True(VideoUrlPolicy.Loopback.TryAccept("http://localhost:1/m.testcard", out _, out _));
    }

    [Fact]
    public void A_media_folder_does_not_admit_its_sibling_with_a_longer_name()
    {
        Assert.False(_policy.TryAccept("file://" + _media + "-other/a.mp4", out _, out var reason));
        Assert.Equal("file is outside the media folder", reason);
    }

    [Theory]
    [InlineData("http://127.0.0.1:5080/storage/a.mp4?token=secret#x", "http://127.0.0.1:5080/storage/a.mp4")]
    [InlineData("https://user:pw@media.example.org/a.mp4", "https://media.example.org/a.mp4")]
    [InlineData("intro.mp4?token=secret", "intro.mp4")]
    public void Log_descriptions_leave_out_query_and_user_info(string url, string expected) =>
        Assert.Equal(expected, VideoUrlPolicy.Describe(url));
}
