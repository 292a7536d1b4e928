using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.App.UI.Shell;

/// <summary>
/// The game's icons: our own SVG drawings in ui/icons, built into the program and drawn on first use at the size
/// they are shown (tinted by the image's colour).
/// </summary>
public static class AppIcons
{
    public const string Home = "home";
    public const string Shop = "shop";
    public const string Standings = "standings";
    public const string Rewards = "rewards";
    // Icon names; the configuration keys "teams" and "chat" read alike.
    public const string Teams = "teams";
    public const string Chat = "chat";
    public const string HowToPlay = "how-to-play";
    public const string Lifelines = "lifelines";
    public const string Invite = "invite";
    public const string Prizes = "prizes";
    public const string Settings = "settings";
    public const string Back = "back";
    public const string Close = "close";
    public const string Menu = "menu";
    public const string Send = "send";
    public const string Life = "life";
    public const string Skip = "skip";
    public const string Peek = "peek";
    public const string FiftyFifty = "fifty-fifty";
    public const string Coin = "coin";
    public const string Bell = "bell";
    public const string Star = "star";
    public const string Info = "info";

    /// <summary>Every icon the game ships.</summary>
    public static IReadOnlyList<string> All { get; } =
    [
        Home, Shop, Standings, Rewards, Teams, Chat, HowToPlay, Lifelines, Invite, Prizes, Settings,
        Back, Close, Menu, Send, Life, Skip, Peek, FiftyFifty, Coin, Bell, Star, Info,
    ];

    /// <summary>The one set the screens draw from.</summary>
    public static IconSet Set { get; } = new(Load);

    /// <summary>The SVG text of an icon built into the program, or null.</summary>
    public static string? Load(string name)
    {
        using var stream = typeof(AppIcons).Assembly.GetManifestResourceStream("icons." + name + ".svg");
        if (stream == null) return null;
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    /// <summary>An icon image named <paramref name="objectName"/> under <paramref name="parent"/>, showing <paramref name="icon"/> in <paramref name="color"/>; it does not catch the pointer.</summary>
    public static IconImage Image(GameObject parent, string objectName, string icon, Color color)
    {
        var rt = Widgets.Node(parent, objectName);
        var image = rt.GameObject.AddComponent<IconImage>();
        image.Icons = Set;
        image.IconName = icon;
        image.Color = color;
        image.RaycastTarget = false;
        return image;
    }
}
