using TenvoraZuvo.App.Core;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Tests.Shared;

namespace TenvoraZuvo.Tests.Engine;

/// <summary>
/// Web links reach the desktop's opener once each, as typed; other schemes never reach it; a mail goes through the
/// mail stand-in alone, so one request opens one mail; a host without an opener, or an opener that cannot start, says
/// so in the log. The opener here records; no test starts a browser.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class LinkOpeningTests
{
    [Theory]
    [InlineData("https://tenvora.example/shop", true)]
    [InlineData("http://tenvora.example/pass?from=lobby", true)]
    [InlineData("mailto:help@example.com?subject=hi", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("tenvora.example/shop", false)]
    public void OnlyWebLinksReachTheDesktopsOpener(string url, bool handed)
    {
        var opener = new RecordingUrlOpener();
        using var host = new ServiceHost(new HostOptions { LogToConsole = false, LogToFile = false, UrlOpener = opener });

        Application.OpenUrl(url);

        Assert.Equal(handed ? [url] : [], opener.Opened);
    }

    [Fact]
    public void ContactUsOpensOneMailWhenTheDesktopCanOpenLinksToo()
    {
        var opener = new RecordingUrlOpener();
        using var host = new ServiceHost(new HostOptions { LogToConsole = false, LogToFile = false, UrlOpener = opener });
        TestSettings.Register(new Dictionary<string, string> { [AppSettings.SupportEmailKey] = "help@example.com" });
        var mail = new DesktopMail(opener);
        ServiceProvider.RegisterWithoutAddComponent(mail);

        Common.Utils.ContactSupport("");

        var sent = Assert.Single(opener.Opened);
        Assert.StartsWith("mailto:help@example.com?subject=", sent, StringComparison.Ordinal);
        Assert.Equal([sent], mail.Requests);
    }

    [Fact]
    public void AHostWithoutAnOpenerAndAnOpenerThatCannotStartSaySoInTheLog()
    {
        using (var bare = new ServiceHost(new HostOptions { LogToConsole = false, LogToFile = false }))
        {
            Assert.True(Application.OpenUrl("https://tenvora.example/shop"));
            Assert.Contains(bare.Host.Log.Messages(), m => m.Contains("not opened", StringComparison.Ordinal) && m.Contains("tenvora.example", StringComparison.Ordinal));
        }
        var failing = new RecordingUrlOpener(starts: false);
        using var host = new ServiceHost(new HostOptions { LogToConsole = false, LogToFile = false, UrlOpener = failing });
        Assert.True(Application.OpenUrl("https://tenvora.example/shop?user=U1"));
        Assert.Single(failing.Opened);
        var said = Assert.Single(host.Host.Log.Messages(LogLevel.Warning), m => m.Contains("not opened", StringComparison.Ordinal));
        Assert.Contains("xdg-open", said, StringComparison.Ordinal);
        Assert.DoesNotContain("U1", said, StringComparison.Ordinal);
    }

    // Where there is no xdg-open the portal is asked through gdbus, which reads each argument as a GVariant text: the
    // address is one quoted string whatever it holds, so nothing in it is read as another value.
    [Theory]
    [InlineData("https://tenvora.example/shop", "'https://tenvora.example/shop'")]
    [InlineData("https://tenvora.example/it's", "'https://tenvora.example/it\\'s'")]
    [InlineData("https://tenvora.example/a\\b', @a{sv} {}", "'https://tenvora.example/a\\\\b\\', @a{sv} {}'")]
    public void ThePortalIsAskedWithTheAddressAsOneQuotedString(string url, string argument)
    {
        var arguments = SystemUrlOpener.PortalArguments(url);

        Assert.Equal(argument, arguments[^2]);
        Assert.Equal(["''", argument, "@a{sv} {}"], arguments[^3..]);
        Assert.Equal("org.freedesktop.portal.OpenURI.OpenURI", arguments[Array.IndexOf(arguments, "--method") + 1]);
    }
}
