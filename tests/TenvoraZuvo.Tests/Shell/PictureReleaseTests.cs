/*
 * Checks when decoded textures are unloaded, first on a cache alone and then through the widgets.
 * The scripted theory drives its own TextureCache with short text steps and records what goes
 * through the static Texture2D.Unloaded event. The second test loads one served picture into two
 * images through ImageCache, destroys the images one after the other and calls the engine's unload
 * after each. That test works on the process-wide Resources.Pictures.
 */
using TenvoraZuvo.Tests.Shared;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.UI.Shell;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.Tests.Shell;

/// <summary>
/// Decoded pictures have an owner: one texture per key shared by its holders, unloaded when the last holder lets go
/// and the idle budget is passed, least recently used first, and by the engine's unload of unused assets.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class PictureReleaseTests : IDisposable
{
    private const int Side = 10;
    /// <summary>
    /// Four bytes a pixel make 10 x 10 x 4 = 400 bytes, so a budget of 2 pictures is 800 bytes.
    /// </summary>
    private const long PictureBytes = Side * Side * 4;

    private readonly ShellHost _shell = new();
    private readonly StubHttpServer _server = StubHttpServer.Pictures();

    public PictureReleaseTests()
    {
        // Field initializers run before this body, so ServiceProvider has already been initialized
        // by the shell host when the settings are registered.
        TestSettings.Register(new Dictionary<string, string> { [AppSettings.ImageCacheHostsKey] = "127.0.0.1" });
    }

    public void Dispose()
    {
        _shell.Dispose();
        _server.Dispose();
    }

    // Steps: "add A" keeps a new picture A unheld, "hold A" and "drop A" add and remove one holder, "get A" asks for it,
    // "remove A" forgets it, "unload" is the engine's unload of unused assets. Budgets count pictures.
    public static TheoryData<string, int, string, string, int> Scripts => new()
    {
        { "the last holder letting go unloads it", 0, "add A, hold A, drop A", "A", 0 },
        { "one of two holders letting go keeps it", 0, "add A, hold A, hold A, drop A", "", 1 },
        { "held pictures stay whatever the budget", 0, "add A, hold A, add B, hold B", "", 2 },
        {
            "idle pictures past the budget go, the least recently released first", 2,
            "add A, hold A, add B, hold B, add C, hold C, drop A, drop B, drop C", "A", 2
        },
        {
            "a picture asked for again counts as recently used", 2,
            "add A, hold A, add B, hold B, drop A, drop B, get A, add C, hold C, drop C", "B", 2
        },
        { "a picture taken up again while idle is not unloaded", 1, "add A, hold A, drop A, hold A, add B, hold B, drop B", "", 2 },
        { "a forgotten picture in use goes at its last release", 5, "add A, hold A, remove A, drop A", "A", 0 },
        { "a forgotten idle picture goes at once", 5, "add A, hold A, drop A, remove A", "A", 0 },
        { "the engine's unload takes every idle picture", 5, "add A, hold A, drop A, add B, hold B, unload", "A", 1 },
        { "a picture replaced under its key while idle goes", 5, "add A, hold A, drop A, add A", "A", 1 },
    };

    /// <summary>
    /// In the budget 2 case with three drops, A and B fill the 800 idle bytes. Dropping C makes
    /// 1200, so A, released first, goes and two pictures remain. With "get A" after both drops, B
    /// has become the oldest and goes in its place.
    /// </summary>
    [Theory]
    [MemberData(nameof(Scripts))]
    public void APictureIsUnloadedWhenNobodyHoldsItAndTheBudgetIsPassed(string _, int budgetPictures, string script, string unloaded, int count)
    {
        var cache = new TextureCache(budgetPictures * PictureBytes);
        var pictures = new Dictionary<string, List<Texture2D>>();
        var gone = new List<Texture2D>();
        void OnUnloaded(Texture2D t)
        {
            // The event is static and also reports textures made elsewhere, so just those this
            // script created are recorded.
            if (pictures.Values.Any(list => list.Contains(t))) gone.Add(t);
        }
        Texture2D.Unloaded += OnUnloaded;
        try
        {
            foreach (var step in script.Split(", "))
            {
                // "unload" has no second word; ElementAtOrDefault keeps the split from throwing
                // there.
                var (verb, key) = (step.Split(' ')[0], step.Split(' ').ElementAtOrDefault(1) ?? "");
                switch (verb)
                {
                    case "add":
                        var texture = new Texture2D(Side, Side) { Name = key };
                        // A key keeps every texture added under it, and the steps act on the
                        // newest, [^1]. After "add A, hold A, drop A, add A" the list has two: the
                        // first must be gone and the second still cached.
                        if (!pictures.TryGetValue(key, out var list)) pictures[key] = list = new List<Texture2D>();
                        list.Add(texture);
                        cache.Add(key, texture);
                        break;
                    case "hold": pictures[key][^1].AddReference(); break;
                    case "drop": pictures[key][^1].RemoveReference(); break;
                    case "get": Assert.Same(pictures[key][^1], cache.Get(key)); break;
                    case "remove": Assert.True(cache.Remove(key)); break;
                    // The cache under test is not Resources.Pictures, so it has to be told to
                    // unload separately.
                    case "unload": Resources.Pictures.UnloadIdle(); cache.UnloadIdle(); break;
                    default: throw new ArgumentException(step);
                }
            }
        }
        finally
        {
            // Without this the static event would keep calling the handler during later tests.
            Texture2D.Unloaded -= OnUnloaded;
        }

        // Names are joined in the order of unloading, so the order is checked as well as the set.
        Assert.Equal(unloaded, string.Join(" ", gone.Select(t => t.Name)));
        Assert.Equal(count, cache.Count);
        Assert.Equal(count * PictureBytes, cache.Bytes);
        // A key whose picture went may hold a newer one, so this asks only that the unloaded
        // texture is not handed out again.
        foreach (var texture in gone) Assert.NotSame(texture, cache.Get(texture.Name));
    }

    [Fact]
    public void ImagesOfOneAddressShareOneTextureThatTheEnginesUnloadReleasesOnceNoneShowsIt()
    {
        var url = _server.Url("/pictures/shared-owner.png");
        var (a, b) = (Widgets.Image(_shell.Root, "A", Color.White), Widgets.Image(_shell.Root, "B", Color.White));
        var ended = 0;
        ImageCache.get().load(url).setFadeTime(0).into(a).withEndAction(() => ended++).start();
        var deadline = DateTime.UtcNow.AddSeconds(60);
        // A timeout merely leaves the loop; the assertion on the count of ended loads then fails.
        while (ended == 0 && DateTime.UtcNow < deadline)
        {
            _shell.Host.Step();
            Thread.Sleep(2);
        }
        // From disk now: the second image gets the texture the first one shows, not a second copy.
        ImageCache.get().load(url).setFadeTime(0).into(b).withEndAction(() => ended++).start();

        // No frame is stepped after the second start(), so that load has to end within the call
        // itself.
        Assert.Equal(2, ended);
        var texture = a.Sprite!.Texture;
        Assert.Same(texture, b.Sprite!.Texture);
        // One reference for each image that shows the texture.
        Assert.Equal(2, texture.References);
        Assert.Equal(1, Resources.Pictures.Count);

        EngineObject.Destroy(a.GameObject);
        _shell.Host.Step();
        // B still shows the texture, so the unload finds nothing to take.
        Assert.Equal(0, Resources.UnloadUnusedAssets());
        EngineObject.Destroy(b.GameObject);
        _shell.Host.Step();
        // With both images gone the texture is idle but still loaded; it takes the explicit unload
        // on the next line to release it.
        Assert.False(texture.IsUnloaded);
        Assert.Equal(1, Resources.UnloadUnusedAssets());

        Assert.True(texture.IsUnloaded);
        Assert.Equal(0, Resources.Pictures.Count);
    }
}
