/*
 * Carries an anonymous sign-in from the base class's SignIn to its stored completion. Unless the
 * held user settles the attempt, SignInAsync starts a platform task and WhenSettledOnMainThread
 * passes it, once settled, to SignedIn in a later frame. SignedIn turns the outcome into a status,
 * and SignInAsyncDone then empties the pending slot and runs the completion.
 */
using TenvoraZuvo.App.Core;
using TenvoraZuvo.Platform.Backend;

namespace TenvoraZuvo.App.Accounts;

/// <summary>
/// The anonymous provider ("anonymous"): signs the platform client in as an anonymous user. Never registered; its
/// sign-up and sign-out steps raise <see cref="NotImplementedException"/>. The state handler leaves
/// <c>signedIn</c> and <c>authId</c> to the provider's own sign-in.
/// </summary>
public sealed class AuthAnonymous : AWebSiteAuth
{
    public const string NAME = "anonymous";

    public AuthAnonymous(WebSiteConnection connection) : base(NAME, connection)
    {
    }

    protected override bool MirrorsUser => false;

    public override string GetDisplayName() => "Anonymous";

    public override void AsyncInit()
    {
        InitWithClient();
    }

    public override void Shutdown() => DetachClient();

    public override void SignInAsync(bool silent)
    {
        if (SignInHeldUser()) return;
        // Client is null before initialisation and after Shutdown, so the connection is asked
        // then.
        var platform = Client ?? Connection.AuthClient();
        // A missing client becomes a faulted task, so the caller sees no exception and the attempt
        // ends as "SignInFaulted" through the same path.
        Task<AuthUser> task = platform is null
            ? Task.FromException<AuthUser>(new InvalidOperationException("No authentication client."))
            : platform.SignInAnonymouslyAsync();
        _ = WhenSettledOnMainThread(task, Connection.ToMainThread, SignedIn);
    }

    private void SignedIn(Task<AuthUser> task)
    {
        Logger.Log("SignInAnonymouslyAsync");
        // Cancellation and fault must be ruled out before Result is read, since Result throws for
        // both.
        if (task.IsCanceled)
        {
            Logger.LogError("SignInAnonymouslyAsync asdasdasdasda was canceled.");
            SignInAsyncDone(false, StatusSignInCanceled);
            return;
        }
        if (task.IsFaulted)
        {
            Logger.LogError("SignInAnonymouslyAsync encountered an error: " + task.Exception?.GetBaseException().Message);
            SignInAsyncDone(false, StatusSignInFaulted);
            return;
        }
        // Set before SignInAsyncDone, because that runs the completion, which may read authId.
        authId = task.Result.UserId;
        SignInAsyncDone(true, StatusFirstSignIn);
    }

    /// <summary>
    /// Changes authId alone: signedIn, status and the pending completion stay as they were.
    /// </summary>
    public void UserLoogedIn(AuthUser loggedIn, bool isNew)
    {
        ArgumentNullException.ThrowIfNull(loggedIn);
        authId = loggedIn.UserId;
    }

    /// <exception cref="NotImplementedException">Always.</exception>
    public override void SignUpAsync(bool silent) => throw new NotImplementedException();

    /// <exception cref="NotImplementedException">Always.</exception>
    public override void SignOutBinding() => throw new NotImplementedException();

    /// <exception cref="NotImplementedException">Always.</exception>
    public override void SignOutUnbinding() => throw new NotImplementedException();

    public override void SignOutAsync()
    {
        if (Client is not null) _ = Client.SignOutAsync();
    }
}
