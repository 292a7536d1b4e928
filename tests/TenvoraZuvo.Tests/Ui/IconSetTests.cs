using TenvoraZuvo.App.UI.Shell;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.Tests.Ui;

/// <summary>Icons are read once, drawn once per icon and pixel size, and every icon the game ships is a picture.</summary>
public sealed class IconSetTests
{
    private const string Square = "<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 10 10\"><path d=\"M2 2h6v6H2z\"/></svg>";

    [Fact]
    public void EachIconIsDrawnOncePerSizeAndReadOnce()
    {
        var reads = new List<string>();
        var set = new IconSet(name =>
        {
            reads.Add(name);
            return name is "a" or "b" ? Square : null;
        });
        var a30 = set.Get("a", 30);
        Assert.NotNull(a30);
        Assert.Same(a30, set.Get("a", 30));
        // A size within the same step reuses the texture; another step or another icon makes a new one.
        Assert.Same(a30, set.Get("a", 31.5f));
        var a64 = set.Get("a", 64);
        var b30 = set.Get("b", 30);
        Assert.NotSame(a30!.Texture, a64!.Texture);
        Assert.NotSame(a30.Texture, b30!.Texture);
        Assert.Equal((32, 32), (a30.Texture.Width, a30.Texture.Height));
        Assert.Equal((64, 64), (a64.Texture.Width, a64.Texture.Height));
        Assert.Equal(3, set.TextureCount);
        Assert.Null(set.Get("missing", 30));
        Assert.Null(set.Get("missing", 64));
        Assert.Equal(["a", "b", "missing"], reads);
    }

    [Fact]
    public void TheDrawingCoversItsShapeOnly()
    {
        var pixels = VectorIcon.Parse(Square).Render(10, 10);
        byte Alpha(int x, int y) => pixels[(y * 10 + x) * 4 + 3];
        Assert.Equal(255, Alpha(5, 5));
        Assert.Equal(0, Alpha(0, 0));
        Assert.Equal(0, Alpha(9, 9));
        // White wherever it shows, for the tint to colour.
        Assert.Equal(255, pixels[(5 * 10 + 5) * 4]);
    }

    [Theory]
    [InlineData("<svg viewBox=\"0 0 24 24\"></svg>")]
    [InlineData("<svg viewBox=\"0 0 0 24\"><path d=\"M0 0h1v1z\"/></svg>")]
    [InlineData("<html/>")]
    [InlineData("<svg")]
    public void ADocumentThatIsNoPictureIsRefused(string svg)
    {
        Assert.Throws<FormatException>(() => VectorIcon.Parse(svg));
        Assert.Null(new IconSet(_ => svg).Get("x", 24));
    }

    [Fact]
    public void EveryShippedIconDrawsSomethingInsideItsBox()
    {
        Assert.Equal(23, AppIcons.All.Count);
        foreach (var name in AppIcons.All)
        {
            var svg = AppIcons.Load(name);
            Assert.True(svg != null, name + " is not built in");
            var pixels = VectorIcon.Parse(svg).Render(48, 48);
            var covered = 0;
            var edge = 0;
            for (var y = 0; y < 48; y++)
            for (var x = 0; x < 48; x++)
            {
                if (pixels[(y * 48 + x) * 4 + 3] < 128) continue;
                covered++;
                if (x == 0 || y == 0 || x == 47 || y == 47) edge++;
            }
            Assert.True(covered > 48 * 48 / 20, name + " draws almost nothing: " + covered);
            Assert.True(edge == 0, name + " runs off its box");
        }
    }
}
