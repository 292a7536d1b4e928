using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Text;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.App.UI.Shell;

/// <summary>
/// The app's look, defined once: one palette, rounded cards and a few type sizes, with builders for the parts every
/// screen repeats (dimmed overlay, card, title, body text, primary and secondary buttons). Sizes are canvas units of
/// the frame's 1080 x 1920 reference. Texts that come from users or the server go in with <c>literal</c> set.
/// </summary>
public static class ShellTheme
{
    // Palette: a deep violet stage, warm gold accent, white cards with ink text.
    public static readonly Color Stage = Color.FromBytes(0x2B, 0x1A, 0x5E);
    public static readonly Color StageLight = Color.FromBytes(0x45, 0x2D, 0x8C);
    public static readonly Color Accent = Color.FromBytes(0xFF, 0xB3, 0x2E);
    public static readonly Color Primary = Color.FromBytes(0x6C, 0x3C, 0xE0);
    public static readonly Color OnPrimary = Color.White;
    public static readonly Color Surface = Color.FromBytes(0xFF, 0xFF, 0xFF);
    public static readonly Color SurfaceMuted = Color.FromBytes(0xEE, 0xEA, 0xF7);
    public static readonly Color Ink = Color.FromBytes(0x1E, 0x18, 0x33);
    public static readonly Color InkMuted = Color.FromBytes(0x6B, 0x66, 0x80);
    public static readonly Color Overlay = Color.FromBytes(0x0C, 0x08, 0x1C, 0xB0);
    public static readonly Color Scrim = Color.FromBytes(0x0C, 0x08, 0x1C, 0x50);
    public static readonly Color Info = Color.FromBytes(0x1E, 0x6A, 0xD2);
    public static readonly Color Success = Color.FromBytes(0x1E, 0x84, 0x49);
    public static readonly Color Failure = Color.FromBytes(0xC8, 0x28, 0x3C);

    /// <summary>The height of the tab bar along the window's bottom; the tab windows keep their content above it.</summary>
    public const float TabBarHeight = 200;
    public const float CardRadius = 40;
    public const float ButtonRadius = 30;
    public const float TitleSize = 58;
    public const float BodySize = 42;
    public const float ButtonTextSize = 44;
    public const float ButtonHeight = 124;

    /// <summary>Ink or white, whichever contrasts more with <paramref name="background"/>: text on a colour the state gives.</summary>
    public static Color TextOn(Color background) =>
        LayoutCheck.Contrast(Ink, background) >= LayoutCheck.Contrast(Color.White, background) ? Ink : Color.White;

    /// <summary>A full-parent dimmed layer that takes every touch on it (the darkened area around a dialog).</summary>
    public static Button DimmedOverlay(GameObject parent, string name = "Overlay")
    {
        var image = Widgets.Blocker(parent, name, Overlay);
        var button = image.GameObject.AddComponent<Button>();
        button.TargetGraphic = image;
        // The overlay keeps its tint when pressed.
        button.PressedColor = Color.White;
        // It lies under the dialog on purpose: only the area around the dialog reaches it.
        image.GameObject.MarkLayout(LayoutIntents.DesignedOverlap);
        return button;
    }

    /// <summary>A white rounded card, centred, of the given size.</summary>
    public static Image Card(GameObject parent, string name, float width, float height)
    {
        var card = Widgets.Image(parent, name, Surface, ImageShape.RoundedRectangle, CardRadius);
        card.RectTransform.PinAt(0.5f, 0.5f).Sized(width, height);
        return card;
    }

    /// <summary>A bold centred heading in ink.</summary>
    public static Label Title(GameObject parent, string name, string text, bool literal = false)
    {
        var label = Widgets.Label(parent, name, text, TitleSize, Alignment.MiddleCenter, Ink, literal);
        label.FontStyle = FontStyles.Bold;
        return label;
    }

    /// <summary>Centred, wrapping body text in muted ink.</summary>
    public static Label Body(GameObject parent, string name, string text, bool literal = false)
    {
        var label = Widgets.Label(parent, name, text, BodySize, Alignment.MiddleCenter, InkMuted, literal);
        label.WordWrap = true;
        return label;
    }

    /// <summary>Centred, wrapping body text in a light tone that reads on the stage's violet.</summary>
    public static Label StageBody(GameObject parent, string name, string text, bool literal = false)
    {
        var label = Body(parent, name, text, literal);
        label.Color = SurfaceMuted;
        return label;
    }

    /// <summary>The filled call-to-action button.</summary>
    public static UIButton PrimaryButton(GameObject parent, string name, string caption, bool literal = false)
    {
        var button = UIButton.Create(parent, name, caption, literal: literal, background: Primary, textColor: OnPrimary, fontSize: ButtonTextSize);
        button.Image.CornerRadius = ButtonRadius;
        button.Text.FontStyle = FontStyles.Bold;
        return button;
    }

    /// <summary>The quiet button beside a primary one (cancel, later).</summary>
    public static UIButton SecondaryButton(GameObject parent, string name, string caption, bool literal = false)
    {
        var button = UIButton.Create(parent, name, caption, literal: literal, background: SurfaceMuted, textColor: Primary, fontSize: ButtonTextSize);
        button.Image.CornerRadius = ButtonRadius;
        button.Text.FontStyle = FontStyles.Bold;
        return button;
    }

    /// <summary>The top of a window: the back button at the top-left corner.</summary>
    public static UIButton BackButton(GameObject parent, string name = "backButton")
    {
        var back = SecondaryButton(parent, name, "Back", literal: true);
        back.GetComponent<RectTransform>()!.PinAt(0, 1).Sized(HeaderButtonWidth, HeaderButtonHeight).At(HeaderInset, -HeaderInset);
        return back;
    }

    /// <summary>
    /// A window's heading in line with its back button, centred on the window and clear of the button on both sides
    /// (so a button on the right fits too). A title too wide for the band takes a smaller size, down to the body
    /// text's, then two lines; only text longer than that ends in "…", which the layout check reports.
    /// </summary>
    public static Label HeaderTitle(GameObject parent, string name, string text, bool literal = false, float size = TitleSize)
    {
        var title = Widgets.Label(parent, name, text, size, Alignment.MiddleCenter, Color.White, literal);
        title.FontStyle = FontStyles.Bold;
        title.WordWrap = false;
        title.Overflow = TextOverflow.Ellipsis;
        title.LineSpacing = 0.95f;
        var side = HeaderInset + HeaderButtonWidth + 20;
        title.RectTransform.TopBand(HeaderInset, HeaderButtonHeight, side, side);
        TextFit.To(title, BodySize);
        title.GameObject.MarkLayout(LayoutIntents.ShowsWhole);
        return title;
    }

    /// <summary>Units from the window's top-left corner to its back button.</summary>
    public const float HeaderInset = 40;
    public const float HeaderButtonWidth = 220;
    public const float HeaderButtonHeight = 110;

    /// <summary>Where a window's content starts below its header.</summary>
    public const float HeaderBottom = HeaderInset * 2 + HeaderButtonHeight;
}
