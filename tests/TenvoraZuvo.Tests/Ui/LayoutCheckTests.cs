using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Text;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.Tests.Ui;

/// <summary>The toolkit's layout check on small trees: each kind of fault found, and what the design marks left alone.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class LayoutCheckTests
{
    private static readonly Color _paper = Color.FromBytes(0xFA, 0xFA, 0xFA);

    private static (UiFixture Ui, GameObject Screen) Screen()
    {
        var ui = new UiFixture();
        var screen = Widgets.Image(ui.Root, "Screen", _paper);
        screen.RectTransform.Stretch();
        return (ui, screen.GameObject);
    }

    private static string Kinds(GameObject root) => string.Join(",", LayoutCheck.Run(root).Select(f => f.Kind + " " + f.Path));

    [Fact]
    public void TextThatWrapsPastItsBoxOrRunsPastItsWidthIsFoundUnlessTheLabelCutsIt()
    {
        var (ui, screen) = Screen();
        using (ui)
        {
            var wrapped = Widgets.Label(screen, "Wrapped", "one two three four five six seven", 36, Alignment.UpperLeft, Widgets.Dark);
            wrapped.WordWrap = true;
            wrapped.RectTransform.PinAt(0, 1).At(10, -10).Sized(120, 60);
            var wide = Widgets.Label(screen, "Wide", "Zuvo Player 12345678", 36, Alignment.MiddleLeft, Widgets.Dark);
            wide.WordWrap = false;
            wide.RectTransform.PinAt(0, 1).At(10, -200).Sized(120, 60);
            var cut = Widgets.Label(screen, "Cut", "Zuvo Player 12345678", 36, Alignment.MiddleLeft, Widgets.Dark);
            cut.WordWrap = false;
            cut.Overflow = TextOverflow.Ellipsis;
            cut.RectTransform.PinAt(0, 1).At(10, -300).Sized(120, 60);
            var fits = Widgets.Label(screen, "Fits", "Hi", 36, Alignment.MiddleLeft, Widgets.Dark);
            fits.RectTransform.PinAt(0, 1).At(10, -400).Sized(120, 60);
            ui.Host.Step();

            // The wrapped text runs down onto the next label too.
            Assert.Equal("TextDoesNotFit Wrapped,TextDoesNotFit Wide,TextOverlaps Wrapped", Kinds(screen));
        }
    }

    [Fact]
    public void AControlUnderAnotherElementOrOutsideTheWindowIsFoundAndAMarkedOverlapIsNot()
    {
        var (ui, screen) = Screen();
        using (ui)
        {
            var under = Widgets.Button(screen, "Under", "Cancel", Widgets.Dark, Color.White);
            under.Rect().PinAt(0, 1).At(10, -10).Sized(200, 100);
            var over = Widgets.Button(screen, "Over", "Use", Widgets.Dark, Color.White);
            over.Rect().PinAt(0, 1).At(60, -20).Sized(200, 100);
            var away = Widgets.Button(screen, "Away", "Go", Widgets.Dark, Color.White);
            away.Rect().PinAt(0, 1).At(400, -300).Sized(200, 100);
            var badge = Widgets.Button(screen, "Badge", "3", Widgets.Dark, Color.White);
            badge.Rect().PinAt(0, 1).At(10, -500).Sized(200, 100);
            var decoration = Widgets.Image(screen, "Decoration", Widgets.Dark);
            decoration.RectTransform.PinAt(0, 1).At(10, -500).Sized(200, 100);
            ui.Host.Step();
            // The two buttons share area and each caption lies on the other button; the decoration hides the badge's text.
            Assert.Equal("ControlCovered Under,ControlOutsideWindow Away,ControlCovered Badge,ControlsOverlap Under,"
                + "TextOverlaps Under/Text,TextOverlaps Over/Text,TextCovered Badge/Text", Kinds(screen));

            decoration.GameObject.MarkLayout(LayoutIntents.DesignedOverlap);
            over.Rect().At(10, -120);
            ui.Host.Step();
            Assert.Equal("ControlOutsideWindow Away", Kinds(screen));
        }
    }

    [Fact]
    public void ContentScrolledOutOfItsMaskIsNotAControlOutsideTheWindow()
    {
        var (ui, screen) = Screen();
        using (ui)
        {
            var view = Widgets.Node(screen, "View").PinAt(0, 1).At(0, 0).Sized(300, 200);
            view.GameObject.AddComponent<RectMask>();
            var row = Widgets.Button(view.GameObject, "Row", "Far", Widgets.Dark, Color.White);
            row.Rect().PinAt(0, 1).At(0, -900).Sized(300, 100);
            ui.Host.Step();
            Assert.Equal("", Kinds(screen));
        }
    }

    [Theory]
    [InlineData(0x22, 0x22, 0x2A, 0x2B, 0x1A, 0x5E, true)]
    [InlineData(0xFF, 0xFF, 0xFF, 0xFF, 0xB3, 0x2E, true)]
    [InlineData(0xFF, 0xFF, 0xFF, 0x2B, 0x1A, 0x5E, false)]
    [InlineData(0x6E, 0x6E, 0x73, 0xFF, 0xFF, 0xFF, false)]
    public void TextBelowFourAndAHalfToOneAgainstWhatIsDrawnUnderItIsFound(int tr, int tg, int tb, int br, int bg, int bb, bool found)
    {
        var (ui, screen) = Screen();
        using (ui)
        {
            var card = Widgets.Image(screen, "Card", Color.FromBytes((byte)br, (byte)bg, (byte)bb), ImageShape.RoundedRectangle, 20);
            card.RectTransform.PinAt(0, 1).At(10, -10).Sized(400, 200);
            Widgets.Label(card.GameObject, "Text", "Select all", 36, Alignment.MiddleCenter, Color.FromBytes((byte)tr, (byte)tg, (byte)tb)).RectTransform.Stretch();
            ui.Host.Step();
            Assert.Equal(found ? "LowContrast Card/Text" : "", Kinds(screen));

            card.GameObject.MarkLayout(LayoutIntents.GivenColours);
            Assert.Equal("", Kinds(screen));
        }
    }

    private static readonly Color _night = Color.FromBytes(0x2B, 0x1A, 0x5E);

    // A 4x2 picture: its left half night purple, its right half white.
    private static Texture2D HalfAndHalf()
    {
        var texture = new Texture2D(4, 2);
        for (var y = 0; y < 2; y++)
            for (var x = 0; x < 4; x++)
            {
                var c = x < 2 ? _night : Color.White;
                var (r, g, b, _) = c.ToBytes();
                var k = (y * 4 + x) * 4;
                (texture.Pixels[k], texture.Pixels[k + 1], texture.Pixels[k + 2], texture.Pixels[k + 3]) = (r, g, b, 0xFF);
            }
        return texture;
    }

    /// <summary>
    /// White text over a picture: on its dark half alone it reads; across both halves its worst part, on the white, does
    /// not; on the picture's white half cut out as a sprite (an atlas region) it does not either, on the dark one it does.
    /// </summary>
    [Theory]
    [InlineData("dark half", "")]
    [InlineData("both halves", "LowContrast Picture/Caption")]
    [InlineData("white region", "LowContrast Picture/Caption")]
    [InlineData("dark region", "")]
    public void TextOverAPictureIsJudgedAgainstThePicturesOwnPixelsUnderIt(string where, string found)
    {
        var (ui, screen) = Screen();
        using (ui)
        {
            var texture = HalfAndHalf();
            var picture = Widgets.Image(screen, "Picture", Color.White);
            picture.Sprite = where switch
            {
                "white region" => new Sprite(texture, new Rect(2, 0, 2, 2)),
                "dark region" => new Sprite(texture, new Rect(0, 0, 2, 2)),
                _ => Sprite.Create(texture),
            };
            picture.RectTransform.PinAt(0, 1).At(0, 0).Sized(440, 200);
            // Over the dark half alone; or from the left edge on over both halves, its centre still on the dark half.
            var across = where == "both halves";
            var label = Widgets.Label(picture.GameObject, "Caption", across ? "The host of tonight" : "Host", 36,
                across ? Alignment.MiddleLeft : Alignment.MiddleCenter, Color.White);
            label.WordWrap = false;
            label.RectTransform.PinAt(0, 0.5f).Sized(across ? 440 : 160, 80).At(across ? 0 : 20, 0);
            ui.Host.Step();

            Assert.Equal(found, Kinds(screen));
        }
    }

    [Fact]
    public void APictureIsSeenThroughItsTintItsTransparencyAndWhatIsDrawnOverIt()
    {
        var (ui, screen) = Screen();
        using (ui)
        {
            var white = new Texture2D(4, 4);
            Array.Fill(white.Pixels, (byte)0xFF);
            var picture = Widgets.Image(screen, "Picture", _night);
            picture.Sprite = Sprite.Create(white);
            picture.RectTransform.PinAt(0, 1).At(0, 0).Sized(400, 200);
            var label = Widgets.Label(picture.GameObject, "Caption", "Host", 36, Alignment.MiddleCenter, Color.White);
            label.RectTransform.Stretch();
            ui.Host.Step();
            // Tinted night purple, the white picture is dark under the text.
            Assert.Equal("", Kinds(screen));

            picture.Color = Color.White;
            ui.Host.Step();
            Assert.Equal("LowContrast Picture/Caption", Kinds(screen));

            // A shade drawn over the picture decides what the text lies on.
            var shade = Widgets.Image(picture.GameObject, "Shade", _night);
            shade.RectTransform.Stretch();
            shade.GameObject.SetAsFirstSibling();
            ui.Host.Step();
            Assert.Equal("", Kinds(screen));
            shade.GameObject.SetActive(false);

            // A clear picture shows what lies under it: the white paper.
            Array.Fill(white.Pixels, (byte)0);
            white.MarkChanged();
            ui.Host.Step();
            Assert.Equal("LowContrast Picture/Caption", Kinds(screen));
        }
    }

    [Fact]
    public void AnInputWhoseBoxMatchesWhatLiesUnderItIsFoundAndItsOutlineGivesItABox()
    {
        var (ui, screen) = Screen();
        using (ui)
        {
            var card = Widgets.Image(screen, "Card", Color.White, ImageShape.RoundedRectangle, 20);
            card.RectTransform.PinAt(0, 1).At(0, 0).Sized(450, 300);
            var input = Widgets.InputField(card.GameObject, "Name", "Team name");
            input.Rect().PinAt(0, 1).At(20, -20).Sized(400, 80);
            var outline = input.GameObject.FindChild("Outline")!;
            outline.SetActive(false);
            ui.Host.Step();
            Assert.Equal("InputWithoutBox Card/Name", Kinds(screen));

            outline.SetActive(true);
            ui.Host.Step();
            Assert.Equal("", Kinds(screen));
        }
    }
    // A list of 300x200 in the screen's middle over rows of 80 (76 drawn and a gap of 4), its content scrolled down by
    // the given amount; the scroll view scrolls the content, as the game's lists do.
    private static ScrollRect List(GameObject screen, int rows, float scrolled = 0, float rowHeight = 76, LayoutIntents marks = LayoutIntents.None)
    {
        var list = Widgets.Node(screen, "List").PinAt(0.5f, 0.5f).Sized(300, 200);
        var viewport = Widgets.Node(list.GameObject, "Viewport").Stretch();
        viewport.GameObject.AddComponent<RectMask>();
        if (marks != LayoutIntents.None) viewport.GameObject.MarkLayout(marks);
        var content = Widgets.Node(viewport.GameObject, "Content");
        content.AnchorMin = new System.Numerics.Vector2(0, 1);
        content.AnchorMax = new System.Numerics.Vector2(1, 1);
        content.Pivot = new System.Numerics.Vector2(0.5f, 1);
        content.SizeDelta = new System.Numerics.Vector2(0, Math.Max(rows * 80, rowHeight));
        content.AnchoredPosition = new System.Numerics.Vector2(0, scrolled);
        for (var i = 0; i < rows; i++)
        {
            var row = Widgets.Image(content.GameObject, "Row" + i, Widgets.Dark);
            row.RaycastTarget = false;
            row.RectTransform.PinAt(0.5f, 1).Sized(280, rowHeight).At(0, -i * 80);
        }
        var scroll = list.GameObject.AddComponent<ScrollRect>();
        scroll.Viewport = viewport;
        scroll.Content = content;
        scroll.Horizontal = false;
        return scroll;
    }

    /// <summary>
    /// A row a list's edge cuts is found unless the list scrolls on past that edge to more rows: three rows in a list
    /// two and a half high cut the third; with rows after it the cut one is the sign that more follow; scrolled by more
    /// than a row, the row cut at the top edge has a row above it, and scrolled by half a row, the first row cut there
    /// has none. A list marked to show whole rows reports every cut, one marked to let its rows peek lets its last one peek.
    /// </summary>
    [Theory]
    [InlineData(3, 0f, LayoutIntents.None, "RowCut List/Viewport/Content/Row2")]
    [InlineData(6, 0f, LayoutIntents.None, "")]
    [InlineData(6, 100f, LayoutIntents.None, "")]
    [InlineData(3, 100f, LayoutIntents.None, "")]
    [InlineData(3, 40f, LayoutIntents.None, "RowCut List/Viewport/Content/Row0")]
    [InlineData(6, 0f, LayoutIntents.WholeRows, "RowCut List/Viewport/Content/Row2")]
    [InlineData(6, 100f, LayoutIntents.WholeRows, "RowCut List/Viewport/Content/Row1,RowCut List/Viewport/Content/Row3")]
    [InlineData(3, 0f, LayoutIntents.PeekingRows, "")]
    public void ARowCutByItsListsEdgeIsFoundWhereTheListDoesNotScrollOnPastIt(int rows, float scrolled, LayoutIntents marks, string found)
    {
        var (ui, screen) = Screen();
        using (ui)
        {
            List(screen, rows, scrolled, marks: marks);
            ui.Host.Step();
            Assert.Equal(found, Kinds(screen));
        }
    }

    /// <summary>A row taller than its list cannot show whole, so no edge of the list cuts it, in a marked list or not.</summary>
    [Theory]
    [InlineData(LayoutIntents.None, 0f)]
    [InlineData(LayoutIntents.None, 60f)]
    [InlineData(LayoutIntents.WholeRows, 0f)]
    [InlineData(LayoutIntents.WholeRows, 60f)]
    public void ARowTallerThanItsListIsNotCut(LayoutIntents marks, float scrolled)
    {
        var (ui, screen) = Screen();
        using (ui)
        {
            List(screen, 1, scrolled, rowHeight: 320, marks: marks);
            ui.Host.Step();
            Assert.Equal("", Kinds(screen));
        }
    }
}
