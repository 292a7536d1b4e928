/*
 * Exercises the picture cache against a local stub server: download, lookup on disk, sharing,
 * failure, clearing and fading. A helper builds a request whose callbacks append to a list, so
 * most tests compare the order of events. Downloads finish on worker threads, while their results
 * are delivered as frames are stepped, so tests pump frames until an expected event appears. The
 * cached files and the server's request counters then show whether the network or the disk
 * answered.
 */
using System.Text.RegularExpressions;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.UI.Shell;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Ui;
using TenvoraZuvo.Tests.Shared;

namespace TenvoraZuvo.Tests.Shell;

[Collection(ProcessStateCollection.Name)]
public sealed class ImageCacheLoadingTests : IDisposable
{
    /// <summary>
    /// The same text reaches the error callback and the error log, so tests compare both against
    /// this constant.
    /// </summary>
    private const string LoadFailed = "Loading image file has been failed.";

    private readonly ShellHost _shell = new();
    private readonly StubHttpServer _server = StubHttpServer.Pictures();

    // The back end is not connected here; the picture host is allowed through the setting instead.
    public ImageCacheLoadingTests() =>
        TestSettings.Register(new Dictionary<string, string> { [AppSettings.ImageCacheHostsKey] = "127.0.0.1" });

    public void Dispose()
    {
        _shell.Dispose();
        _server.Dispose();
    }

    /// <summary>
    /// A new image has no sprite, so a sprite that is not null means that a picture has arrived.
    /// </summary>
    private Image NewImage(string name) => Widgets.Image(_shell.Root, name, Color.White);

    /// <summary>
    /// Builds a request but does not start it. The tag tells two requests apart when they write to
    /// one list, a null target leaves out the into call, and the fade time of 0 lets loaded follow
    /// without waiting for a fade.
    /// </summary>
    private static ImageCache Request(string url, Image? target, List<string> events, string tag = "", float fadeTime = 0)
    {
        var request = ImageCache.get().setEnableLog(true).load(url).setFadeTime(fadeTime)
            .withStartAction(() => events.Add(tag + "start"))
            .withDownloadProgressChangedAction(p => events.Add(tag + "progress " + p))
            .withDownloadedAction(() => events.Add(tag + "downloaded"))
            .withLoadedAction(() => events.Add(tag + "loaded"))
            .withErrorAction(message => events.Add(tag + "error " + message))
            .withEndAction(() => events.Add(tag + "end"));
        return target == null ? request : request.into(target);
    }

    // Downloads run in real time on worker threads; each frame still moves the engine clock by one 60 Hz step.
    private void FramesUntil(Func<bool> condition, string what)
    {
        // The limit is wall-clock time because the engine clock advances with the steps, not with
        // the real download.
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("Timed out waiting for " + what + ".");
            _shell.Host.Step();
            // Gives the worker threads time to run between frames instead of spinning.
            Thread.Sleep(2);
        }
    }

    /// <summary>
    /// A missing folder counts as no files, so the check also works before the first download and
    /// after everything was cleared.
    /// </summary>
    private static string[] CachedFiles() =>
        Directory.Exists(ImageCache.filePath) ? Directory.GetFiles(ImageCache.filePath) : [];

    // What follows the start and the download's own progress reports.
    private static List<string> AfterDownload(List<string> events, string tag = "") =>
        events.Where(e => e.StartsWith(tag, StringComparison.Ordinal)).Select(e => e[tag.Length..])
            .SkipWhile(e => e == "start").SkipWhile(e => e.StartsWith("progress ", StringComparison.Ordinal)).ToList();

    [Fact]
    public void AFreshAddressIsDownloadedOnceIntoAFileNamedByItsHashAndShown()
    {
        var url = _server.Url("/pictures/fresh.png?token=s3cr3t");
        var image = NewImage("Avatar");
        var events = new List<string>();
        var request = Request(url, image, events);
        request.start();
        FramesUntil(() => events.Contains("end"), "the request to end");

        Assert.Equal("start", events[0]);
        // The helper stops skipping at the first other event, so the final progress 100, which
        // comes after downloaded, stays in the list.
        Assert.Equal(["downloaded", "progress 100", "loaded", "end"], AfterDownload(events));
        Assert.Equal(1, _server.Requests("/pictures/fresh.png"));
        Assert.Equal(StubHttpServer.Picture.Pixels, image.Sprite!.Texture.Pixels);
        var file = Assert.Single(CachedFiles());
        // The hash covers the whole address including its query, so the same picture under another
        // token gets its own file.
        Assert.Equal(ImageCache.CreateMD5(url), Path.GetFileName(file));
        Assert.Matches(new Regex("^[0-9A-F]{32}$"), Path.GetFileName(file));
        Assert.Equal(StubHttpServer.Png, File.ReadAllBytes(file));

        // Download links carry access tokens in their query: the log names the address without it.
        Assert.Contains("[ImageCache] Url set : " + _server.Url("/pictures/fresh.png"), _shell.Host.Log.Messages());
        Assert.DoesNotContain(_shell.Host.Log.Messages(), m => m.Contains("s3cr3t", StringComparison.Ordinal));

        Assert.False(request.IsDestroyed);
        // The request outlives its end event for a short time and removes itself within 0.6
        // seconds.
        _shell.Host.StepSeconds(0.6);
        Assert.True(request.IsDestroyed);
    }

    [Fact]
    public void AnAddressOnDiskIsShownAtOnceWithoutTheNetworkAlsoInAnotherSpelling()
    {
        var first = new List<string>();
        Request(_server.Url("/pictures/again.png"), NewImage("First"), first).start();
        FramesUntil(() => first.Contains("end"), "the first request to end");

        var image = NewImage("Second");
        var events = new List<string>();
        // The dot segment and the upper-case scheme normalise to the first address, so both
        // spellings hash to the same file.
        Request(_server.Url("/pictures/./again.png").Replace("http://", "HTTP://"), image, events).start();

        // No frame is stepped after start, so the whole sequence has to run inside that call when
        // the file is on disk.
        Assert.Equal(["start", "downloaded", "progress 100", "loaded", "end"], events);
        Assert.NotNull(image.Sprite);
        Assert.Equal(1, _server.AllRequests);
        Assert.Single(CachedFiles());
    }

    [Fact]
    public void TwoRequestsForOneAddressShareOneDownloadAndTheWaiterIsAnsweredBeforeTheOwnerLoads()
    {
        var url = _server.Url("/slow/shared.png");
        var (a, b) = (NewImage("A"), NewImage("B"));
        var events = new List<string>();
        Request(url, a, events, "A:").start();
        Request(url, b, events, "B:").start();
        // Waits until the server holds the download, so that both requests are pending before it
        // is released.
        FramesUntil(() => _server.Requests("/slow/shared.png") == 1, "the download to reach the server");
        // A few frames with the answer held back give the second request the chance to start its
        // own download, which the request count below rules out.
        _shell.Host.Step(5);
        _server.Release();
        FramesUntil(() => events.Contains("A:end") && events.Contains("B:end"), "both requests to end");

        Assert.Equal(1, _server.AllRequests);
        Assert.NotNull(a.Sprite);
        Assert.NotNull(b.Sprite);
        Assert.Single(CachedFiles());
        Assert.Equal(["downloaded", "progress 100", "loaded", "end"], AfterDownload(events, "B:"));
        // The owner reports its download first, then the waiter is told, and only afterwards does
        // the owner load the picture.
        Assert.True(events.IndexOf("A:downloaded") < events.IndexOf("B:downloaded"));
        Assert.True(events.IndexOf("B:downloaded") < events.IndexOf("A:loaded"));
    }

    [Fact]
    public void ANotFoundAnswerWritesNoFileReportsTheLoadErrorAndEnds()
    {
        var image = NewImage("Avatar");
        var events = new List<string>();
        var request = Request(_server.Url("/missing.png"), image, events);
        request.start();
        FramesUntil(() => events.Contains("end"), "the request to end");

        // The downloaded event marks the end of the transfer, not its success; the failure shows
        // only when the file is loaded.
        Assert.Equal(["downloaded", "progress 100", "error " + LoadFailed, "end"], AfterDownload(events));
        Assert.Empty(CachedFiles());
        Assert.Null(image.Sprite);
        Assert.Contains("[ImageCache] Error : " + LoadFailed, _shell.Host.Log.Messages(LogLevel.Error));
        _shell.Host.StepSeconds(0.6);
        Assert.True(request.IsDestroyed);
    }

    [Fact]
    public void AFailedDownloadAnswersEveryWaitingRequestAndFreesTheAddressForTheNextOne()
    {
        var url = _server.Url("/slow/missing.png");
        var events = new List<string>();
        Request(url, NewImage("A"), events, "A:").start();
        Request(url, NewImage("B"), events, "B:").start();
        FramesUntil(() => _server.Requests("/slow/missing.png") == 1, "the download to reach the server");
        _server.Release();
        FramesUntil(() => events.Contains("A:end") && events.Contains("B:end"), "both requests to end");
        Assert.Contains("A:error " + LoadFailed, events);
        // The waiter hears of the failure with the download's end, before the owner's own load reports it.
        Assert.True(events.IndexOf("B:error " + LoadFailed) < events.IndexOf("A:error " + LoadFailed));

        // If the failed address stayed marked as in progress, this request would wait forever; the
        // second hit on the server shows that a new download started.
        var again = new List<string>();
        Request(url, NewImage("C"), again).start();
        FramesUntil(() => again.Contains("end"), "the later request to end");
        Assert.Equal(2, _server.Requests("/slow/missing.png"));
        Assert.Contains("error " + LoadFailed, again);
    }

    [Fact]
    public void ABodyThatIsNoPictureIsDeletedAndTakesTheErrorPath()
    {
        var url = _server.Url("/page.png");
        var image = NewImage("Avatar");
        var events = new List<string>();
        Request(url, image, events).start();
        FramesUntil(() => events.Contains("end"), "the request to end");

        Assert.Equal(["downloaded", "progress 100", "error " + LoadFailed, "end"], AfterDownload(events));
        Assert.Null(image.Sprite);
        Assert.Empty(CachedFiles());

        // A bad file left on disk would answer this request without the network, so the second
        // server hit proves that it was deleted.
        var again = new List<string>();
        Request(url, NewImage("Again"), again).start();
        FramesUntil(() => again.Contains("end"), "the later request to end");
        Assert.Equal(2, _server.Requests("/page.png"));
    }

    /// <summary>
    /// The ftp case names the allowed host, so its scheme alone gets it refused, while the http
    /// case fails on its host. The last address is valid and lacks only a target.
    /// </summary>
    [Theory]
    [InlineData("", true, "Url has not been set. Use 'load' funtion to set image url.")]
    [InlineData("not an address", true, "Url is not correct.Invalid URI")]
    [InlineData("ftp://127.0.0.1/pictures/a.png", true, "Url is not correct.")]
    [InlineData("file:///etc/passwd", true, "Url is not correct.")]
    [InlineData("http://pictures.example.invalid/a.png", true, "Url is not correct.")]
    [InlineData("{server}/pictures/a.png", false, "Target has not been set. Use 'into' function to set target component.")]
    public void ARequestThatCannotRunTakesTheErrorPathWithoutTheNetwork(string url, bool withTarget, string expected)
    {
        var events = new List<string>();
        // The server's address is known only at run time and attribute values must be constants,
        // hence the placeholder.
        Request(url.Replace("{server}", _server.Url("")), withTarget ? NewImage("Avatar") : null, events).start();
        _shell.Host.Step();

        // Exactly two events means that the checks come before the start callback, which is not
        // raised here.
        Assert.Equal(2, events.Count);
        // Compared by prefix because the system's own message can follow the fixed text.
        Assert.StartsWith("error " + expected, events[0]);
        Assert.Equal("end", events[1]);
        Assert.Equal(0, _server.AllRequests);
    }

    [Fact]
    public void ClearingAnAddressHashesItAsARequestDoesAndClearingAllRemovesTheFolder()
    {
        var events = new List<string>();
        Request(_server.Url("/pictures/clear.png"), NewImage("Avatar"), events).start();
        FramesUntil(() => events.Contains("end"), "the request to end");
        Assert.Single(CachedFiles());

        // Clearing must normalise the address before hashing; hashing this spelling as it stands
        // would miss the file.
        ImageCache.ClearCache(_server.Url("/pictures/./clear.png").Replace("http://", "HTTP://"));
        Assert.Empty(CachedFiles());

        // A file that no request created shows that clearing removes the folder with whatever is
        // in it.
        File.WriteAllBytes(Path.Combine(ImageCache.filePath, "left-over"), [1, 2, 3]);
        ImageCache.ClearAllCachedFiles();
        Assert.False(Directory.Exists(ImageCache.filePath));
        Assert.Contains("[ImageCache] All ImageCache cached files has been cleared.", _shell.Host.Log.Messages());
    }

    [Fact]
    public void TheDefaultFadeRaisesTheImagesAlphaLinearlyOverOneSecond()
    {
        var image = NewImage("Avatar");
        // A start alpha other than 1 shows that the fade returns to the image's own alpha and not
        // to full opacity.
        image.Color = image.Color with { A = 0.8f };
        var events = new List<string>();
        // The helper's default is no fade, so the one second is passed explicitly.
        Request(_server.Url("/pictures/fade.png"), image, events, fadeTime: 1).start();
        FramesUntil(() => image.Sprite != null, "the picture to arrive");
        Assert.Equal(0f, image.Color.A);

        _shell.Host.StepSeconds(0.5, 0.05);
        // Half of 0.8 is 0.4, and the margin of 0.04 is what one 0.05 second step adds.
        Assert.InRange(image.Color.A, 0.36f, 0.44f);
        Assert.DoesNotContain("loaded", events);
        // Brings the total to 1.05 seconds, just past the end of the fade; loaded is raised only
        // then.
        _shell.Host.StepSeconds(0.55, 0.05);
        Assert.Equal(0.8f, image.Color.A, 3);
        Assert.Contains("loaded", events);
    }
}
