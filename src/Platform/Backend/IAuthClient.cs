namespace TenvoraZuvo.Platform.Backend;

/// <summary>What the sign-in providers use of the back end's authentication client.</summary>
public interface IAuthClient
{
    /// <summary>The signed-in user, or null.</summary>
    AuthUser? CurrentUser { get; }

    /// <summary>Raised on the main thread after every sign-in and sign-out, with the new user (null when signed out).</summary>
    event Action<AuthUser?>? StateChanged;

    /// <summary>True from the back end's refusal of the session to the next sign-in or sign-out; a client that never refuses answers false.</summary>
    bool SessionRefused => false;

    /// <summary>Signs in with a custom token; completes on a worker thread with the user, or faults or is cancelled.</summary>
    Task<AuthUser> SignInWithCustomTokenAsync(string customToken, CancellationToken cancellation = default);

    /// <summary>Signs in as a new anonymous user; a client without anonymous accounts faults with "not supported".</summary>
    Task<AuthUser> SignInAnonymouslyAsync() => Task.FromException<AuthUser>(new NotSupportedException("not supported"));

    /// <summary>Signs out at once; the task completes on a worker thread once the back end was told.</summary>
    Task SignOutAsync();
}
