/*
 * Runs avatar widgets frame by frame on a headless shell while a local HTTP server hands out
 * pictures, and judges the result by the sprite on show. A test builds its widgets under the
 * shell's root, sets a value, steps frames until no ImageCache object is left in the scene, and
 * reads the outcome through Shown. Paths under /slow/ stay unanswered until Release is called,
 * which lets a test place other calls between a request and its answer. Downloads run in real
 * time, so waiting goes through FramesUntil and not through a fixed number of frames.
 */
using TenvoraZuvo.Tests.Shared;
using TenvoraZuvo.App.Accounts;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.UI.Shell;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Ui;
using TenvoraZuvo.Tests.Shell;

namespace TenvoraZuvo.Tests.Accounts;

/// <summary>
/// The avatar widgets on a headless canvas with a loopback picture host: which picture each avatar value shows, that
/// presets touch neither network nor disk, shared downloads, late downloads dropped, the user's own avatar following
/// the profile only while active, and downloaded pictures released when a cell is rebound.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class AvatarWidgetTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the scene starts fresh and
    /// the server's request counts start at zero.
    /// </summary>
    private readonly ShellHost _shell = new();
    private readonly StubHttpServer _server = StubHttpServer.Pictures();

    public AvatarWidgetTests()
    {
        // The back end is not connected here; the picture host is allowed through the setting instead.
        TestSettings.Register(new Dictionary<string, string> { [AppSettings.ImageCacheHostsKey] = "127.0.0.1" });
    }

    public void Dispose()
    {
        // The shell goes first, so the server is still there while the widgets are torn down.
        _shell.Dispose();
        _server.Dispose();
    }

    private AvatarView NewAvatar(string name = "Avatar") => AvatarTemplates.Avatar(_shell.Root, name, 200);

    // Downloads run in real time on worker threads; each frame still moves the engine clock by one 60 Hz step.
    private void FramesUntil(Func<bool> condition, string what)
    {
        // The limit is wall-clock time because downloads do not follow the engine clock. The
        // condition is checked before the first step, so one that already holds costs no frame.
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("Timed out waiting for " + what + ".");
            _shell.Host.Step();
            Thread.Sleep(2);
        }
    }

    // Frames until no image request is left in the scene.
    private void FramesUntilLoadsEnded() =>
        FramesUntil(() => Scene.FindObjectsOfType<ImageCache>(includeInactive: true).Count == 0, "the image requests to end");

    /// <summary>
    /// Null is ruled out before the texture is read. The default and the presets are recognised by
    /// reference, which works only because AvatarPictures hands out the same sprite on each call; a
    /// downloaded sprite is a new object, so its pixels are compared instead.
    /// </summary>
    private static string Shown(AvatarView view)
    {
        var sprite = view.playerAvatar!.Sprite;
        if (sprite == null) return "empty";
        if (ReferenceEquals(sprite, AvatarPictures.Default)) return "default";
        for (int number = 1; number <= 12; number++)
            if (ReferenceEquals(sprite, AvatarPictures.Preset(number))) return "preset " + number;
        return sprite.Texture.Pixels.SequenceEqual(StubHttpServer.Picture.Pixels) ? "picture" : "another picture";
    }

    /// <summary>
    /// Each row is the value, what ends up on show, and the requests the server should see. A
    /// preset needs two digits from 01 to 12, so /7 and /13 fall back to the default. localhost is
    /// refused because the setting allows only the text 127.0.0.1. A missing file costs one request
    /// and leaves the view empty, not on the default.
    /// </summary>
    public static TheoryData<string?, string, int> Values => new()
    {
        { "http://myUrl/01", "preset 1", 0 },
        { "http://myUrl/12", "preset 12", 0 },
        { "", "default", 0 },
        { null, "default", 0 },
        { "myUrl", "default", 0 },
        { "http://myUrl/7", "default", 0 },
        { "http://myUrl/13", "default", 0 },
        { "http://myUrl/../../Fonts/main", "default", 0 },
        { "{server}/pictures/face.png", "picture", 1 },
        { "http://localhost:{port}/pictures/face.png", "default", 0 },
        { "ftp://127.0.0.1/pictures/face.png", "default", 0 },
        { "{server}/missing.png", "empty", 1 },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void AnAvatarValueShowsItsPicture(string? value, string expected, int requests)
    {
        var view = NewAvatar();
        // The port is known only once the server runs, so the rows carry placeholders that are
        // filled in here. A null value skips both replacements and reaches SetAvatar as null.
        value = value?.Replace("{server}", _server.Url(""), StringComparison.Ordinal).Replace("{port}", _server.Port.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);

        view.SetAvatar(value);
        // Read before any frame runs: presets and the default must appear within the SetAvatar
        // call itself, while a value that needs a download shows empty until it ends.
        string atOnce = Shown(view);
        FramesUntilLoadsEnded();

        Assert.Equal(requests > 0 ? "empty" : expected, atOnce);
        Assert.Equal(expected, Shown(view));
        Assert.Equal(requests, _server.AllRequests);
    }

    [Fact]
    public void APresetNeedsNoImageRequestAndNoCacheFolder()
    {
        var view = NewAvatar();

        view.SetAvatar("http://myUrl/06");

        // No frame has been stepped, so a request object made by SetAvatar would still be found
        // here. The folder check also needs the folder to be absent when the test starts.
        Assert.Empty(Scene.FindObjectsOfType<ImageCache>(includeInactive: true));
        Assert.False(Directory.Exists(ImageCache.filePath));
        Assert.Equal("preset 6", Shown(view));
    }

    [Fact]
    public void TwoViewsAskingForOneAddressShareOneDownload()
    {
        var first = NewAvatar("First");
        var second = NewAvatar("Second");
        var url = _server.Url("/slow/shared.png");

        first.SetAvatar(url);
        // This frame gives the first request time to get going, so the second view joins a
        // download that is still waiting for its answer.
        _shell.Host.Step();
        second.SetAvatar(url);
        _server.Release();
        FramesUntilLoadsEnded();

        Assert.Equal(("picture", "picture"), (Shown(first), Shown(second)));
        Assert.Equal(1, _server.Requests("/slow/shared.png"));
    }

    public static TheoryData<string, string> LaterValues => new()
    {
        { "http://myUrl/03", "preset 3" },
        { "", "default" },
        { "{server}/pictures/fast.png", "picture" },
    };

    [Theory]
    [MemberData(nameof(LaterValues))]
    public void ADownloadThatLandsAfterTheViewWasAskedForAnotherValueIsDropped(string later, string expected)
    {
        var view = NewAvatar();
        var cell = AvatarTemplates.AvatarCell(_shell.Root, "Cell", 200);
        later = later.Replace("{server}", _server.Url(""), StringComparison.Ordinal);

        view.SetAvatar(_server.Url("/slow/late.png"));
        cell.SetData(_server.Url("/slow/late.png"));
        _shell.Host.Step();
        view.SetAvatar(later);
        cell.SetData(later);
        // A preset or an empty value is shown at once, so the wait ends without a frame. Only the
        // address on the local server has to be waited for, until the view is no longer empty.
        FramesUntil(() => later.Length == 0 || !later.StartsWith("http://127", StringComparison.Ordinal) || Shown(view) != "empty", "the later value");
        string beforeTheLateOne = Shown(view);
        // Shown compares pixels, so it cannot tell two downloads of the same image apart. Keeping
        // the sprite object lets the last check prove that the late answer did not replace it.
        var spriteBeforeTheLateOne = view.playerAvatar!.Sprite;
        _server.Release();
        FramesUntilLoadsEnded();

        Assert.Equal(expected, beforeTheLateOne);
        Assert.Equal((expected, expected), (Shown(view), Shown(cell.avatarView!)));
        Assert.Same(spriteBeforeTheLateOne, view.playerAvatar.Sprite);
        Assert.Equal(later, cell.Path);
    }

    /// <summary>
    /// The profile sets preset 2, then SerAvatar overrides it with 9. Deactivating shows the
    /// default, and the profile change to 6 goes unseen until the widget is active again. Reset
    /// then drops the 11 set by hand and returns to the profile's 6.
    /// </summary>
    [Fact]
    public void ThePlayersAvatarFollowsTheProfileOnlyWhileActive()
    {
        ServiceProvider.Register<UserService>();
        var user = ServiceProvider.Get<UserService>()!;
        var player = AvatarTemplates.PlayerAvatar(_shell.Root, "Me", 200);
        var shown = new List<string>();

        user.UpdateUserProfileData("Zed", "http://myUrl/02");
        shown.Add(Shown(player.avatar!));
        player.SerAvatar("http://myUrl/09");
        shown.Add(Shown(player.avatar!));
        player.GameObject.SetActive(false);
        shown.Add(Shown(player.avatar!));
        user.UpdateUserProfileData("Zed", "http://myUrl/06");
        shown.Add(Shown(player.avatar!));
        player.GameObject.SetActive(true);
        shown.Add(Shown(player.avatar!));
        player.SerAvatar("http://myUrl/11");
        player.Reset();
        shown.Add(Shown(player.avatar!));

        Assert.Equal(["preset 2", "preset 9", "default", "default", "preset 6", "preset 6"], shown);
    }

    [Fact]
    public void ATappedCellReportsItselfAndShowsItsSelectionMark()
    {
        var cell = AvatarTemplates.AvatarCell(_shell.Root, "Cell", 200);
        var tapped = new List<AvatarCellView>();
        cell.OnAvatarSelected += tapped.Add;
        cell.SetData("http://myUrl/04");

        cell.button!.Press();
        cell.Select(true);
        // Read before Reset, which hides the mark again and puts the avatar back to the default.
        bool selected = cell.selection!.ActiveSelf;
        cell.Reset();

        Assert.Equal([cell], tapped);
        Assert.True(selected);
        Assert.Equal((false, "default"), (cell.selection.ActiveSelf, Shown(cell.avatarView!)));
    }

    [Fact]
    public void RebindingACellThroughFiftyPicturesHoldsOnlyTheLastOne()
    {
        var cell = AvatarTemplates.AvatarCell(_shell.Root, "Cell", 200);
        var shownTextures = new List<Texture2D>();

        for (int i = 0; i < 50; i++)
        {
            cell.SetData(_server.Url("/pictures/p" + i + ".png"));
            // This works only if SetData clears the previous sprite at once; otherwise the old
            // picture would end the wait and be recorded twice, and the count of 50 distinct
            // textures below would fail.
            FramesUntil(() => cell.avatarView!.playerAvatar!.Sprite != null, "picture " + i);
            shownTextures.Add(cell.avatarView!.playerAvatar!.Sprite!.Texture);
        }
        FramesUntilLoadsEnded();

        var live = shownTextures.Where(t => !t.IsUnloaded).ToList();
        Assert.Equal(50, shownTextures.Distinct().Count());
        Assert.Same(shownTextures[^1], Assert.Single(live));
        // One reference means that the cell is the sole holder, so binding it to a preset next
        // must unload the texture. The preset's own texture has to stay loaded, since other views
        // share it.
        Assert.Equal(1, live[0].References);
        cell.SetData("http://myUrl/01");
        Assert.True(shownTextures[^1].IsUnloaded);
        Assert.False(AvatarPictures.Preset(1)!.Texture.IsUnloaded);
    }
}
