using TenvoraZuvo.Wire;

namespace TenvoraZuvo.Platform.Identity;

/// <summary>
/// The Google sign-in kit's stand-in: <see cref="SignIn"/> opens the account chooser, and a pick asks the back end
/// for a one-time code for that identity and <see cref="Configuration"/>'s web client id. The task ends on a worker
/// thread; callers bring the continuation to the main thread.
/// </summary>
public sealed class GoogleSignIn(IdentityDirectory directory, AccountChooser chooser)
{
    public const string CancelledMessage = "Sign-in was cancelled.";
    public const string UnavailableMessage = "Google sign-in is not available right now.";

    /// <summary>The kit the providers reach; set by whoever composes the app (null: none).</summary>
    public static GoogleSignIn? DefaultInstance { get; private set; }

    public GoogleSignInConfiguration Configuration { get; set; } = new();

    public AccountChooser Chooser => chooser;

    /// <summary>The account the kit holds since the last sign-in; null after <see cref="SignOut"/>.</summary>
    public GoogleSignInUser? CurrentUser { get; private set; }

    /// <summary>Makes <paramref name="kit"/> the default instance (null removes it).</summary>
    public static void MakeDefault(GoogleSignIn? kit) => DefaultInstance = kit;

    public void SignOut() => CurrentUser = null;

    public Task<GoogleSignInUser> SignIn() => Task.Run(SignInAsync);

    private async Task<GoogleSignInUser> SignInAsync()
    {
        ChooserAnswer answer;
        try
        {
            answer = await chooser.ChooseAsync(directory, IdentityPaths.Google).ConfigureAwait(false);
        }
        catch (IdentityRefusedException refused)
        {
            // The back end refused the listing itself (without its identity key, every call): the player reads why.
            throw new GoogleSignInException(refused.Message, refused);
        }
        catch (HttpRequestException e)
        {
            throw new GoogleSignInException(UnavailableMessage, e);
        }
        catch (TaskCanceledException e)
        {
            throw new GoogleSignInException(UnavailableMessage, e);
        }
        if (answer.Cancelled) throw new GoogleSignInException(CancelledMessage);
        if (answer.Subject is not { } subject) throw new GoogleSignInException(answer.Error ?? UnavailableMessage);
        string code;
        try
        {
            code = await directory.GoogleCodeAsync(subject, Configuration.WebClientId).ConfigureAwait(false);
        }
        catch (IdentityRefusedException refused)
        {
            throw new GoogleSignInException(refused.Message, refused);
        }
        catch (HttpRequestException e)
        {
            throw new GoogleSignInException(UnavailableMessage, e);
        }
        IReadOnlyList<IdentityAccountRecord> accounts;
        try
        {
            accounts = await directory.ListAsync(IdentityPaths.Google).ConfigureAwait(false);
        }
        catch (IdentityRefusedException refused)
        {
            throw new GoogleSignInException(refused.Message, refused);
        }
        catch (HttpRequestException e)
        {
            throw new GoogleSignInException(UnavailableMessage, e);
        }
        var account = accounts.FirstOrDefault(a => a.Subject == subject);
        var user = new GoogleSignInUser(code, account?.Email ?? "", account?.Name ?? "");
        CurrentUser = user;
        return user;
    }
}
