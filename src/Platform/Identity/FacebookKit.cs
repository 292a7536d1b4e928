using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.Platform.Identity;

/// <summary>
/// The Facebook kit's stand-in. <see cref="Init"/> completes later, once it has reached the back end (not
/// initialised when it cannot). A login opens the account chooser, hiding the app while it shows, and a pick asks
/// the back end for a one-time access token. Every callback arrives on the main thread.
/// </summary>
public sealed class FacebookKit(IdentityDirectory directory, AccountChooser chooser, Action<Action>? postToMainThread = null)
{
    public const string CancelledMessage = "Login was cancelled.";
    public const string UnavailableMessage = "Facebook login is not available right now.";

    private readonly Action<Action> _post = postToMainThread ?? MainThread.Post;
    private Action<bool>? _onHideApp;

    /// <summary>The kit the providers reach; set by whoever composes the app (null: none).</summary>
    public static FacebookKit? DefaultInstance { get; private set; }

    public static void MakeDefault(FacebookKit? kit) => DefaultInstance = kit;

    public bool IsInitialized { get; private set; }

    public bool IsLoggedIn => CurrentAccessToken is not null;

    public FacebookAccessToken? CurrentAccessToken { get; private set; }

    public AccountChooser Chooser => chooser;

    /// <summary>How often the app reported its activation.</summary>
    public int Activations { get; private set; }

    public void Init(Action initCallback, Action<bool> onHideApp)
    {
        ArgumentNullException.ThrowIfNull(initCallback);
        _onHideApp = onHideApp;
        _ = InitAsync(initCallback);
    }

    private async Task InitAsync(Action initCallback)
    {
        bool reached;
        try
        {
            await directory.ListAsync(IdentityPaths.Facebook).ConfigureAwait(false);
            reached = true;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IdentityRefusedException)
        {
            reached = false;
        }
        _post(() =>
        {
            IsInitialized = reached;
            initCallback();
        });
    }

    public void ActivateApp() => Activations++;

    public void LogOut() => CurrentAccessToken = null;

    public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<FacebookLoginResult> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var list = permissions.ToArray();
        _ = LogInAsync(list, callback);
    }

    private async Task LogInAsync(string[] permissions, Action<FacebookLoginResult> callback)
    {
        string error;
        FacebookAccessToken? token = null;
        try
        {
            var answer = await chooser.ChooseAsync(directory, IdentityPaths.Facebook,
                onShown: () => _post(() => _onHideApp?.Invoke(false)),
                onClosed: () => _post(() => _onHideApp?.Invoke(true))).ConfigureAwait(false);
            if (answer.Cancelled) error = CancelledMessage;
            else if (answer.Subject is not { } subject) error = answer.Error ?? UnavailableMessage;
            else
            {
                token = new FacebookAccessToken(await directory.FacebookTokenAsync(subject, permissions).ConfigureAwait(false));
                error = "";
            }
        }
        catch (IdentityRefusedException refused)
        {
            error = refused.Message;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            error = UnavailableMessage;
        }
        _post(() =>
        {
            CurrentAccessToken = token;
            callback(new FacebookLoginResult(error));
        });
    }
}
