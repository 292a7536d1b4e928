using TenvoraZuvo.App.UI.Framework;
using TenvoraZuvo.App.UI.Shell;
using TenvoraZuvo.Platform.Identity;
using TenvoraZuvo.App.Accounts;

namespace TenvoraZuvo.Dev.Smoke;

/// <summary>
/// A developer scene for the window smoke test (<c>--smoke-account-chooser</c>): once the back end is ready and
/// the frame exists it opens a placeholder window and the Google kit's account chooser over it; once the chooser
/// shows its <see cref="SeededIdentities"/> identities and has settled it saves <see cref="PictureFileName"/> in the
/// data folder and quits.
/// </summary>
public sealed class AccountChooserSmokeScene : Component
{
    public const string Argument = "--smoke-account-chooser";

    /// <summary>The picture the scene saves in the data folder.</summary>
    public const string PictureFileName = "account-chooser.png";

    /// <summary>The line the scene logs once its picture is saved.</summary>
    public const string SavedLine = "Account chooser smoke: the chooser with its identities was in place in the saved picture.";

    /// <summary>The identities the back end's stand-in seeds, each a row of the chooser.</summary>
    public const int SeededIdentities = 3;

    private bool _opened;
    private SettledPicture? _picture;
    private AccountChooserWindow? _window;

    public static void Attach(GameObject root, UISettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        settings.ScreensToRegister.Add(PlaceholderWindow.Template());
        new GameObject("AccountChooserSmoke", root).AddComponent<AccountChooserSmokeScene>();
    }

    protected override void Update()
    {
        if (_picture is { } picture)
        {
            picture.Step(ChooserShown());
            return;
        }
        if (_opened || !UIFrame.HasInstance || GoogleSignIn.DefaultInstance is not { } kit) return;
        _opened = true;
        _window = kit.Chooser.Window as AccountChooserWindow;
        _picture = SettledPicture.InDataFolder(PictureFileName, SavedLine);
        UIFrame.Instance.OpenWindow(PlaceholderWindow.ScreenIdValue);
        kit.Configuration.WebClientId = AppSettings.Registered.GoogleWebClientId;
        kit.SignIn().ContinueWith(task => Logger.LogEngine("Account chooser smoke: " + (task.IsCompletedSuccessfully ? "picked" : "closed")),
            TaskScheduler.Default);
    }

    // The chooser's canvas is up with a row for each seeded identity, over the placeholder window.
    private bool ChooserShown()
    {
        if (_window?.Current is not { } canvas || canvas.GameObject.FindChild("Card") is not { } card) return false;
        for (int i = 0; i < SeededIdentities; i++)
            if (card.FindChild("Account" + i.ToString(System.Globalization.CultureInfo.InvariantCulture)) is not { ActiveInHierarchy: true }) return false;
        return UIFrame.Instance.WindowLayer?.CurrentWindow is { IsVisible: true };
    }
}
