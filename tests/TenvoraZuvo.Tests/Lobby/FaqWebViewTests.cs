using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.Lobby;
using TenvoraZuvo.App.UI.Framework;
using TenvoraZuvo.App.UI.Shell;
using TenvoraZuvo.Platform.Ui;
using TenvoraZuvo.Platform.Web;
using TenvoraZuvo.Tests.Backend;
using TenvoraZuvo.Tests.Shared;

namespace TenvoraZuvo.Tests.Lobby;

/// <summary>The FAQ window and the desktop web view against the local back end's web site over loopback.</summary>
[Collection(BackendCollection.Name)]
public sealed class FaqWebViewTests : IDisposable
{
    private readonly LobbyRig _rig;
    private readonly string _site;

    public FaqWebViewTests(BackendFixture fixture)
    {
        _site = fixture.Server.BaseUrl.AbsoluteUri.TrimEnd('/');
        _rig = new LobbyRig();
        TestSettings.Register(new Dictionary<string, string> { [AppSettings.ExternalBaseUrlKey] = _site });
        _rig.ShowLobby();
    }

    public void Dispose()
    {
        _rig.Dispose();
    }

    // The page arrives on a worker thread in real time; each frame still moves the engine clock.
    private void FramesUntil(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("Timed out waiting for " + what + ".");
            _rig.Host.Step();
            Thread.Sleep(2);
        }
    }

    [Fact]
    public void TheWindowShowsTheSitesFaqTextAndBackHidesItThenCloses()
    {
        _rig.Frame.OpenWindow(Constants.View.VIEW_FAQS, new WindowProperties(WindowPriority.ForceForeground, true, true));
        // The window starts its page as it opens; the page's end reaches it at a frame's start at the earliest, so the
        // spinner is read before the first frame (a fast worker on a busy machine may end the page by then).
        var faq = _rig.Window<FAQsView>(Constants.View.VIEW_FAQS);
        var web = faq.webView!;
        Assert.Equal(FAQsView.WebViewName, web.GameObject.Name);
        Assert.True(web.IsSpinning);
        _rig.Host.Step();
        FramesUntil(() => !web.IsLoading, "the FAQ page");
        Assert.False(web.IsSpinning);
        Assert.True(web.Text.Contains("What is a show?", StringComparison.Ordinal), web.Text);
        Assert.Contains("How do I join?\n\nThe lobby counts down", web.Text, StringComparison.Ordinal);
        Assert.DoesNotContain("<", web.Text, StringComparison.Ordinal);
        // The page is longer than the view: its content takes the text's whole height, so the rest scrolls into reach.
        _rig.Host.Step();
        var viewport = web.GameObject.FindChild("Scroll/Viewport")!.GetComponent<RectTransform>()!;
        var content = web.GameObject.FindChild("Scroll/Viewport/Content")!.GetComponent<RectTransform>()!;
        var text = content.GameObject.GetComponentInChildren<Label>()!;
        Assert.True(content.Height > viewport.Height, $"content {content.Height} in a view {viewport.Height}");
        Assert.True(text.RectTransform.Height >= text.PreferredHeight - 1, $"text {text.RectTransform.Height} of {text.PreferredHeight}");
        _rig.Tick(0.5);
        Assert.Equal(1f, web.Alpha);
        var sounds = _rig.ButtonSounds;
        _rig.Host.Input.PressBack();
        _rig.Tick(0.5);
        Assert.Equal(sounds + 1, _rig.ButtonSounds);
        Assert.Equal(Constants.View.VIEW_MAIN, _rig.Frame.CurrentWindowId());
        Assert.Equal(0f, web.Alpha);
    }

    [Theory]
    [InlineData("/faqs/none/")]
    [InlineData("http://elsewhere.example.test/faqs/")]
    [InlineData("file:///etc/passwd")]
    public void AMissingPageOrAnotherAddressShowsTheFailureLine(string address)
    {
        var web = DesktopWebView.Create(_rig.Home.GameObject, "Probe");
        web.AllowedBaseUrl = _site;
        var errors = new List<int>();
        web.PageErrorReceived += (_, code, _) => errors.Add(code);
        web.Load(address.StartsWith('/') ? _site + address : address);
        FramesUntil(() => !web.IsLoading, "the load's end");
        Assert.Equal(DesktopWebView.FailureText, web.Text);
        Assert.Equal([address.StartsWith('/') ? 404 : -1], errors);
    }

    [Fact]
    public void PageTextDropsScriptsAndTagsAndKeepsBlocksAsLines()
    {
        var text = HtmlText.ToPlainText("<html><head><title>x</title><script>alert(1)</script></head><body><h1>Title &amp; more</h1><p>One <a href='http://x'>link</a>\n two</p><style>p{}</style><ul><li>A</li><li>B</li></ul></body></html>");
        Assert.Equal("Title & more\n\nOne link two\n\nA\nB", text);
    }
}
