using TenvoraZuvo.App.UI.Framework;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.App.UI.Shell;

/// <summary>A stand-in window in the shell's look (stage background, one card) for developer scenes that need a window below the overlays.</summary>
public sealed class PlaceholderWindow : AWindowController
{
    public const string ScreenIdValue = "PlaceholderWindow";

    /// <summary>The window's template: the stage colour, a heading and a card with two lines of text.</summary>
    public static ScreenTemplate<PlaceholderWindow> Template() =>
        new ScreenTemplate<PlaceholderWindow>(ScreenIdValue)
            .Widgets((root, _) =>
            {
                ScreenLayouts.Stage(root);
                var heading = Widgets.Label(root, "Heading", "TenvoraZuvo", 96, Alignment.MiddleCenter, ShellTheme.Accent);
                heading.FontStyle = FontStyles.Bold;
                heading.RectTransform.TopBand(140, 160);
                var card = Widgets.Image(root, "Card", ShellTheme.StageLight, ImageShape.RoundedRectangle, ShellTheme.CardRadius);
                card.RectTransform.Stretch(80, 80, 360, 360);
                var line = Widgets.Label(card.GameObject, "Line", "Next show at 21:00", ShellTheme.TitleSize, Alignment.MiddleCenter, Color.White);
                line.RectTransform.TopBand(80, 100, 40, 40);
            });
}
