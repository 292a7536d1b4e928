using TenvoraZuvo.Platform.Engine;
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

    [Fact]
    public void TextOverAPictureIsNotJudgedAndAShadeOverThePictureIs()
    {
        var (ui, screen) = Screen();
        using (ui)
        {
            var texture = new Texture2D(4, 4);
            var picture = Widgets.Image(screen, "Picture", Color.White);
            picture.Sprite = Sprite.Create(texture);
            picture.RectTransform.PinAt(0, 1).At(0, 0).Sized(400, 200);
            var label = Widgets.Label(picture.GameObject, "Caption", "Host", 36, Alignment.MiddleCenter, Color.White);
            label.RectTransform.Stretch();
            ui.Host.Step();
            Assert.Equal("", Kinds(screen));

            var shade = Widgets.Image(picture.GameObject, "Shade", Color.FromBytes(0xFF, 0xFF, 0xFF, 0xF0));
            shade.RectTransform.Stretch();
            shade.GameObject.SetAsFirstSibling();
            ui.Host.Step();
            Assert.Equal("", Kinds(screen));
            shade.Color = Color.White;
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
}
