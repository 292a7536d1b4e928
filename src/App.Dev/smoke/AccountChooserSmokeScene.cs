using TenvoraZuvo.App.UI.Framework;
using TenvoraZuvo.App.UI.Shell;
using TenvoraZuvo.Platform.Identity;
using TenvoraZuvo.App.Accounts;

namespace TenvoraZuvo.Dev.Smoke;

/// <summary>
/// A developer scene for the window smoke test (<c>--smoke-account-chooser</c>): once the back end is ready and
/// the frame exists it opens a placeholder window and the Google kit's account chooser over it.
/// </summary>
public sealed class AccountChooserSmokeScene : Component
{
    public const string Argument = "--smoke-account-chooser";

    private bool _opened;

    public static void Attach(GameObject root, UISettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        settings.ScreensToRegister.Add(PlaceholderWindow.Template());
        new GameObject("AccountChooserSmoke", root).AddComponent<AccountChooserSmokeScene>();
    }

    protected override void Update()
    {
        if (_opened || !UIFrame.HasInstance || GoogleSignIn.DefaultInstance is not { } kit) return;
        _opened = true;
        UIFrame.Instance.OpenWindow(PlaceholderWindow.ScreenIdValue);
        kit.Configuration.WebClientId = AppSettings.Registered.GoogleWebClientId;
        kit.SignIn().ContinueWith(task => Logger.LogEngine("Account chooser smoke: " + (task.IsCompletedSuccessfully ? "picked" : "closed")),
            TaskScheduler.Default);
    }
}
