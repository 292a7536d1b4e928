/*
 * Checks that theme components put a theme's sprites and colours on widgets, and leave the widgets
 * alone when there is no theme. The theme is process-wide state, so the constructor resets it
 * before each test, and Dispose unregisters the resource and resets it again. A test puts its
 * theme in place first, as a registered resource or straight into VocoraTheme, then builds widgets
 * and steps the host, because the assertions read what the components wrote in those frames.
 */
using TenvoraZuvo.App.Chat.Kit;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Ui;
using TenvoraZuvo.Tests.Ui;

namespace TenvoraZuvo.Tests.Chat.Screens;

[Collection(ProcessStateCollection.Name)]
public sealed class ThemeTests : IDisposable
{
    private readonly UiFixture _ui = new();

    public ThemeTests() => VocoraTheme.ResetForTests();

    public void Dispose()
    {
        Resources.Unregister(VocoraTheme.AssetName);
        VocoraTheme.ResetForTests();
        _ui.Dispose();
    }

    /// <summary>
    /// Only red is read, so the result is one opaque grey pixel: Color.White gives 255, 255, 255
    /// and Color.Black gives 0, 0, 0.
    /// </summary>
    private static Sprite Picture(Color color)
    {
        var b = (byte)(color.R * 255);
        return Sprite.Create(new Texture2D(1, 1, [b, b, b, 255]));
    }

    /// <summary>
    /// The host is stepped in here, so a test must register its theme before the call. The alphas
    /// 0.5 and 0.25 differ from each other and from an opaque colour, which shows whether theming
    /// overwrote them.
    /// </summary>
    private (Image Image, Label Label) Themed()
    {
        var image = Widgets.Image(_ui.Root, "Themed", new Color(0.1f, 0.2f, 0.3f, 0.5f));
        image.GameObject.AddComponent<ThemeImage>().Sprite = ThemeSprite.MessagesBackground;
        image.GameObject.AddComponent<ThemeImageColor>().Color = ThemeColor.Primary;
        var label = Widgets.Label(_ui.Root, "Text", "x", color: new Color(1, 1, 1, 0.25f));
        label.GameObject.AddComponent<ThemeLabelColor>().Color = (ThemeColor)9;
        _ui.Host.Step(2);
        return (image, label);
    }

    [Fact]
    public void WithoutAThemeResourceWidgetsStayAsMade()
    {
        var (image, label) = Themed();
        Assert.Null(image.Sprite);
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0.5f), image.Color);
        Assert.Equal(new Color(1, 1, 1, 0.25f), label.Color);
    }

    [Fact]
    public void AThemeSetsSpritesAndColoursKeepingAlphaWithItsFallbacks()
    {
        var theme = new VocoraThemeData { Primary = new Color(1, 0, 0), Base_2 = new Color(0, 1, 0) };
        var background = Picture(Color.White);
        theme[ThemeSprite.MessagesBackground] = background;
        theme[ThemeSprite.ChannelBackground] = Picture(Color.Black);
        Resources.Register(VocoraTheme.AssetName, new VocoraTheme { currentTheme = theme });
        var (image, label) = Themed();
        Assert.Same(background, image.Sprite);
        Assert.Equal(new Color(1, 0, 0, 0.5f), image.Color);
        // Colour value 9 ends at Base_2, and the label keeps its own alpha of 0.25.
        Assert.Equal(new Color(0, 1, 0, 0.25f), label.Color);
        Assert.Same(theme[ThemeSprite.ChannelBackground], ThemeImage.GetThemeSprite((ThemeSprite)40));
    }

    [Fact]
    public void ASpriteSwapButtonShowsTheActivatedSpriteWhileNotInteractable()
    {
        var theme = new VocoraThemeData();
        theme[ThemeSprite.ChannelActivatedButton] = Picture(Color.White);
        theme[ThemeSprite.ChannelDeactivatedButton] = Picture(Color.Black);
        VocoraTheme.VocoraThemeData = theme;
        var image = Widgets.Image(_ui.Root, "Channel", Color.White);
        var button = image.GameObject.AddComponent<Button>();
        image.GameObject.AddComponent<VocoraSpriteSwap>();
        var themed = image.GameObject.AddComponent<ThemeImageButton>();
        themed.ActivatedSprite = ThemeSprite.ChannelActivatedButton;
        themed.DeactivatedSprite = ThemeSprite.ChannelDeactivatedButton;
        _ui.Host.Step(2);
        // An interactable button leaves the sprite null, although DeactivatedSprite is set and the
        // theme holds a picture for it.
        Assert.Null(image.Sprite);
        button.Interactable = false;
        _ui.Host.Step();
        Assert.Same(theme[ThemeSprite.ChannelActivatedButton], image.Sprite);
    }
}
