using TenvoraZuvo.App.Core;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.App.UI.Shell;

/// <summary>
/// The layouts the screen templates share, drawn in <see cref="ShellTheme"/>: the stage page and its header, the
/// popup card with its title and stacked buttons, and the list that fills a window. The names, texts and sizes that
/// differ from screen to screen are the arguments; every object is made in the same order, so a screen's tree is the
/// same whichever way it is built.
/// </summary>
public static class ScreenLayouts
{
    /// <summary>Units between a popup card's edges and its title or stacked buttons.</summary>
    public const float CardTitleInset = 40;

    public const float CardButtonInset = 80;

    /// <summary>The stage page: the root over the whole window and the violet "Stage" backdrop filling it.</summary>
    public static Image Stage(GameObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        root.GetOrAddRectTransform().Stretch();
        var stage = Widgets.Image(root, "Stage", ShellTheme.Stage);
        stage.RectTransform.Stretch();
        return stage;
    }

    /// <summary>
    /// The splash's look under <paramref name="root"/>, filling it: the stage colour, the brand card with the app's name
    /// and the tagline. The splash draws it, and so does a screen that stands in for the splash while the lobby is on
    /// its way.
    /// </summary>
    public static void SplashLook(GameObject root)
    {
        Stage(root);
        var card = Widgets.Image(root, "BrandCard", ShellTheme.Accent, ImageShape.RoundedRectangle, 48);
        card.RectTransform.PinAt(0.5f, 0.55f).Sized(860, 260);
        var name = Widgets.Label(card.GameObject, "Name", Constants.App.ApplicationName, 110, Alignment.MiddleCenter, ShellTheme.Stage);
        name.FontStyle = FontStyles.Bold;
        name.RectTransform.Stretch();
        var tagline = Widgets.Label(root, "Tagline", SplashTagline, 60, Alignment.MiddleCenter, Color.White);
        tagline.RectTransform.PinAt(0.5f, 0.42f).Sized(860, 100);
    }

    public const string SplashTagline = "Live trivia";

    /// <summary>A stage page with its heading (literal text) in the header band.</summary>
    public static Label Header(GameObject root, string titleName, string title)
    {
        Stage(root);
        return ShellTheme.HeaderTitle(root, titleName, title, literal: true);
    }

    /// <summary>A stage page with its heading and the back button at the top-left corner.</summary>
    public static (Label Title, UIButton Back) HeaderWithBack(GameObject root, string titleName, string title)
    {
        var heading = Header(root, titleName, title);
        return (heading, ShellTheme.BackButton(root));
    }

    /// <summary>A popup: the root over the whole window, the dimmed overlay that takes the touches around it, and the centred white "Card".</summary>
    public static (Button Overlay, Image Card) Popup(GameObject root, float width, float height)
    {
        ArgumentNullException.ThrowIfNull(root);
        root.GetOrAddRectTransform().Stretch();
        var overlay = ShellTheme.DimmedOverlay(root);
        var card = ShellTheme.Card(root, "Card", width, height);
        return (overlay, card);
    }

    /// <summary>
    /// A sheet: the root over the whole window, the light "Blocker" scrim that takes the touches around it, and the
    /// rounded "Card" in <paramref name="color"/>, centred, or standing <paramref name="bottom"/> units above the
    /// window's bottom edge when given.
    /// </summary>
    public static Image Sheet(GameObject root, Color color, float width, float height, float? bottom = null)
    {
        ArgumentNullException.ThrowIfNull(root);
        root.GetOrAddRectTransform().Stretch();
        Widgets.Blocker(root, "Blocker", ShellTheme.Scrim);
        var card = Widgets.Image(root, "Card", color, ImageShape.RoundedRectangle, ShellTheme.CardRadius);
        if (bottom is { } above) card.RectTransform.PinAt(0.5f, 0).Sized(width, height).At(0, above);
        else card.RectTransform.PinAt(0.5f, 0.5f).Sized(width, height);
        return card;
    }

    /// <summary>A popup card's title in the band <paramref name="top"/> units below the card's top edge.</summary>
    public static Label CardTitle(Image card, string name, string text, bool literal = false, float top = CardTitleInset)
    {
        ArgumentNullException.ThrowIfNull(card);
        var title = ShellTheme.Title(card.GameObject, name, text, literal);
        title.RectTransform.TopBand(top, 90, CardTitleInset, CardTitleInset);
        return title;
    }

    /// <summary>A full-width button of a popup card, its top edge <paramref name="top"/> units below the card's.</summary>
    public static UIButton CardButton(Image card, string name, string caption, float top, bool primary, bool literal = false)
    {
        ArgumentNullException.ThrowIfNull(card);
        var button = primary
            ? ShellTheme.PrimaryButton(card.GameObject, name, caption, literal)
            : ShellTheme.SecondaryButton(card.GameObject, name, caption, literal);
        button.GetComponent<RectTransform>()!.TopBand(top, ShellTheme.ButtonHeight, CardButtonInset, CardButtonInset);
        return button;
    }

    /// <summary>
    /// One of a popup card's 500-unit buttons, centred, its bottom edge <paramref name="bottom"/> units above the card's:
    /// the call to action in the primary colour, or a quiet one.
    /// </summary>
    public static Button PopupButton(Image card, string name, string caption, float bottom, bool primary)
    {
        ArgumentNullException.ThrowIfNull(card);
        var button = primary
            ? Widgets.Button(card.GameObject, name, caption, ShellTheme.Primary, Color.White, ShellTheme.ButtonTextSize)
            : Widgets.Button(card.GameObject, name, caption, ShellTheme.SurfaceMuted, ShellTheme.Ink, ShellTheme.ButtonTextSize);
        button.GetComponent<RectTransform>()!.PinAt(0.5f, 0).Sized(500, ShellTheme.ButtonHeight).At(0, bottom);
        return button;
    }

    /// <summary>The recycling "scroller" of a list window, inset from its parent's edges.</summary>
    public static RecyclingList List(GameObject parent, float left, float right, float top, float bottom)
    {
        var list = RecyclingList.Create(parent, "scroller");
        list.GetComponent<RectTransform>()!.Stretch(left, right, top, bottom);
        return list;
    }
}
