using TenvoraZuvo.App.Core;
using TenvoraZuvo.Platform.Backend;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Identity;
using TenvoraZuvo.Platform.Net;

namespace TenvoraZuvo.App.Accounts;

/// <summary>
/// What the web-site providers reach: the web-request client, the web site's and the server-to-server route's
/// addresses, the request-signing key, the platform's authentication client and the way back to the main thread.
/// The composition hands one to <see cref="AuthService"/>; <see cref="CreateDefault"/> is the app's own.
/// </summary>
public sealed class WebSiteConnection
{
    public required WebRequestClient Web { get; init; }

    /// <summary>The web site's base address, without a trailing "/".</summary>
    public required Func<string> SiteBaseUrl { get; init; }

    /// <summary>The full address of the server-to-server sign-in.</summary>
    public required Func<string> ServerToServerUrl { get; init; }

    /// <summary>The request-signing key. Configuration, never logged.</summary>
    public required Func<string> Secret { get; init; }

    public required Func<IAuthClient?> AuthClient { get; init; }

    /// <summary>The Google sign-in kit; the default instance unless another is handed over.</summary>
    public Func<GoogleSignIn?> Google { get; init; } = () => GoogleSignIn.DefaultInstance;

    /// <summary>The Facebook kit; the default instance unless another is handed over.</summary>
    public Func<FacebookKit?> Facebook { get; init; } = () => FacebookKit.DefaultInstance;

    /// <summary>Runs an action on the main thread in a later frame (the dispatcher's queue).</summary>
    public required Action<Action> ToMainThread { get; init; }

    public static WebSiteConnection CreateDefault() => new()
    {
        Web = new WebRequestClient(),
        SiteBaseUrl = () => Constants.App.EXTERNAL_BASE_URL.TrimEnd('/'),
        ServerToServerUrl = () => Constants.App.BASE_URL.TrimEnd('/') + Constants.App.URL_PATH_AUTH,
        Secret = () => Constants.App.AUTH_SECRET,
        AuthClient = () => BackendApp.DefaultInstance?.Auth,
        ToMainThread = MainThread.Post,
    };
}
