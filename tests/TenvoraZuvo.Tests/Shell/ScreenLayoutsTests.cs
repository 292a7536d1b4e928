/*
 * Builds each shared ScreenLayouts part on a fresh root and compares child names and order, texts,
 * colours and rectangles. NewRoot supplies the root, Names reads its children, and Box steps one
 * frame before it reads a rectangle. Expected places are worked out from the 450 x 800 canvas or
 * from the measured box of the card, with the top growing downwards. Cards come from Popup or
 * Sheet, and the title and button helpers are then tested on a Popup card.
 */
using TenvoraZuvo.App.UI.Shell;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Ui;
using TenvoraZuvo.Tests.Ui;

namespace TenvoraZuvo.Tests.Shell;

/// <summary>
/// The shared screen layouts make the objects the screens and their tests find by name, in the order the screens drew
/// them, at the places the screens gave. The canvas is 450 x 800 units, one pixel each.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class ScreenLayoutsTests : IDisposable
{
    private readonly UiFixture _ui = new();

    public void Dispose() => _ui.Dispose();

    private GameObject NewRoot()
    {
        // A template's root starts as a small box; every layout stretches it over the window.
        var root = Widgets.Node(_ui.Root, "screen");
        root.PinAt(0, 1).Sized(10, 10);
        return root.GameObject;
    }

    /// <summary>A rectangle as (left, top, width, height) in canvas units from the canvas' top-left corner.</summary>
    private (float Left, float Top, float Width, float Height) Box(GameObject go)
    {
        // Objects may have been made since the last frame, so one is run before the rectangle is
        // read.
        _ui.Host.Step();
        var r = go.GetComponent<RectTransform>()!.WindowRect;
        // Rounding lets the tests compare tuples exactly despite float noise, so expected places
        // have to be whole numbers.
        return (MathF.Round(r.X), MathF.Round(r.Y), MathF.Round(r.Width), MathF.Round(r.Height));
    }

    /// <summary>
    /// Names come in child order, so a layout that adds the same objects in another order fails.
    /// </summary>
    private static string[] Names(GameObject root) => root.Children.Select(c => c.Name).ToArray();

    [Fact]
    public void AHeaderPageStretchesTheRootUnderTheStageAndPutsTheHeadingInTheHeaderBand()
    {
        var root = NewRoot();
        var title = ScreenLayouts.Header(root, "Title", "Leaderboard");
        Assert.Equal(["Stage", "Title"], Names(root));
        Assert.Equal((0, 0, 450, 800), Box(root));
        // The root began as a 10 x 10 box, so a full-size stage shows that the root was stretched
        // and that the stage fills it.
        Assert.Equal((0, 0, 450, 800), Box(root.Children[0]));
        Assert.Equal(ShellTheme.Stage, root.Children[0].GetComponent<Image>()!.Color);
        Assert.Equal("Leaderboard", title.Text);

        // The heading stands where every window's heading stands, in line with the back button.
        var reference = ShellTheme.HeaderTitle(Widgets.Node(_ui.Root, "reference").Stretch().GameObject, "Title", "x", literal: true);
        // Both headings stand in roots that fill the window, so equal boxes mean equal placement.
        Assert.Equal(Box(reference.GameObject), Box(title.GameObject));
    }

    [Fact]
    public void AHeaderWithBackPutsTheBackButtonAfterTheHeadingAtTheTopLeftCorner()
    {
        var root = NewRoot();
        var (title, back) = ScreenLayouts.HeaderWithBack(root, "title", "Settings");
        Assert.Equal(["Stage", "title", "backButton"], Names(root));
        Assert.Equal(("Settings", "Back"), (title.Text, back.Text.Text));
        var (left, top, width, height) = Box(back.GameObject);
        Assert.Equal((ShellTheme.HeaderInset, ShellTheme.HeaderInset), (left, top));
        // The heading's band and the button share one top edge.
        Assert.Equal(Box(title.GameObject).Top, top);
        Assert.True(width > 0 && height > 0);
    }

    /// <summary>
    /// 300 x 200 lands at (75, 300), while 440 x 780 nearly fills the canvas and lands at (5, 10).
    /// Keep the differences from 450 and 800 even, or the halves no longer match the rounded box.
    /// </summary>
    public static TheoryData<float, float> CardSizes => new() { { 300, 200 }, { 440, 780 } };

    [Theory]
    [MemberData(nameof(CardSizes))]
    public void APopupIsTheDimmedOverlayOverTheWholeWindowUnderACentredCard(float width, float height)
    {
        var root = NewRoot();
        var (overlay, card) = ScreenLayouts.Popup(root, width, height);
        Assert.Equal(["Overlay", "Card"], Names(root));
        Assert.Same(root.Children[0], overlay.GameObject);
        Assert.Same(root.Children[1], card.GameObject);
        Assert.Equal((0, 0, 450, 800), Box(overlay.GameObject));
        Assert.Equal(((450 - width) / 2, (800 - height) / 2, width, height), Box(card.GameObject));
        Assert.Equal(ShellTheme.Surface, card.Color);
    }

    /// <summary>
    /// Without a bottom the 400 unit card is centred: (800 - 400) / 2 = 200. With a bottom of 100
    /// it stands that far above the lower edge: 800 - 100 - 400 = 300. The left edge is (450 - 400)
    /// / 2 = 25 both times.
    /// </summary>
    [Theory]
    [InlineData(null, 200f)]
    [InlineData(100f, 300f)]
    public void ASheetIsTheScrimOverTheWholeWindowUnderACardCentredOrStandingAboveTheBottom(float? bottom, float expectedTop)
    {
        var root = NewRoot();
        var card = ScreenLayouts.Sheet(root, ShellTheme.Stage, 400, 400, bottom);
        Assert.Equal(["Blocker", "Card"], Names(root));
        Assert.Equal((0, 0, 450, 800), Box(root.Children[0]));
        Assert.Equal(ShellTheme.Scrim, root.Children[0].GetComponent<Image>()!.Color);
        Assert.Equal((25, expectedTop, 400, 400), Box(card.GameObject));
        Assert.Equal((ShellTheme.Stage, ImageShape.RoundedRectangle), (card.Color, card.Shape));
    }

    [Fact]
    public void ACardsTitleAndButtonsStandInTheirBandsBelowTheCardsTop()
    {
        var root = NewRoot();
        var (_, card) = ScreenLayouts.Popup(root, 400, 600);
        var title = ScreenLayouts.CardTitle(card, "Title", "Choose a picture from");
        var gallery = ScreenLayouts.CardButton(card, "galleryButton", "Gallery", 170, primary: true);
        var camera = ScreenLayouts.CardButton(card, "cameraButton", "Camera", 330, primary: false);

        Assert.Equal(["Title", "galleryButton", "cameraButton"], Names(card.GameObject));
        // The 400 x 600 card lies at (25, 100), so the title is expected at (65, 140) and the
        // buttons at (105, 270) and (105, 430). The title's width of 320 leaves 40 on either side,
        // and the buttons' 240 leaves 80.
        var (left, top, _, _) = Box(card.GameObject);
        Assert.Equal((left + 40, top + 40, 320, 90), Box(title.GameObject));
        Assert.Equal((left + 80, top + 170, 240, ShellTheme.ButtonHeight), Box(gallery.GameObject));
        Assert.Equal((left + 80, top + 330, 240, ShellTheme.ButtonHeight), Box(camera.GameObject));
        Assert.Equal(("Choose a picture from", "Gallery", "Camera"), (title.Text, gallery.Text.Text, camera.Text.Text));
        // The primary flag picks the background colour.
        Assert.Equal((ShellTheme.Primary, ShellTheme.SurfaceMuted), (gallery.Image.Color, camera.Image.Color));
    }

    /// <summary>
    /// The bottom runs from the card's lower edge to the button's lower edge. With the card's lower
    /// edge at 700, a bottom of 230 puts the button's at 470 and a bottom of 90 puts it at 610.
    /// </summary>
    [Theory]
    [InlineData(true, 230f)]
    [InlineData(false, 90f)]
    public void APopupButtonIsCentredAboveTheCardsBottomInItsSchemesColours(bool primary, float bottom)
    {
        var root = NewRoot();
        var (_, card) = ScreenLayouts.Popup(root, 400, 600);
        // An explicit top moves the title from the 40 units it gets without one to 50.
        var title = ScreenLayouts.CardTitle(card, "Title", "Share your result", top: 50);
        var button = ScreenLayouts.PopupButton(card, "shareButton", "Share", bottom, primary);
        Assert.Equal(["Title", "shareButton"], Names(card.GameObject));
        var (left, top, _, height) = Box(card.GameObject);
        Assert.Equal((left + 40, top + 50), (Box(title.GameObject).Left, Box(title.GameObject).Top));
        // The button is 500 wide on a 400 wide card, so it reaches 50 past each side and its left
        // edge is at 25 - 50 = -25.
        Assert.Equal((left - 50, top + height - bottom - ShellTheme.ButtonHeight, 500, ShellTheme.ButtonHeight), Box(button.GameObject));
        var label = button.GameObject.GetComponentInChildren<Label>(includeInactive: true)!;
        Assert.Equal("Share", label.Text);
        // The scheme sets the label's colour together with the background, so both are compared as
        // a pair.
        Assert.Equal(primary ? (ShellTheme.Primary, Color.White) : (ShellTheme.SurfaceMuted, ShellTheme.Ink),
            (button.GameObject.GetComponent<Image>()!.Color, label.Color));
    }

    [Fact]
    public void AListWindowsScrollerIsInsetFromItsParentsEdges()
    {
        var parent = Widgets.Node(_ui.Root, "screen").Stretch().GameObject;
        // The four numbers are the left, right, top and bottom insets: the width is 450 - 40 - 30
        // = 380 and the height 800 - 300 - 120 = 380.
        var list = ScreenLayouts.List(parent, 40, 30, 300, 120);
        Assert.Equal("scroller", list.GameObject.Name);
        Assert.Equal((40, 300, 380, 380), Box(list.GameObject));
    }
}
