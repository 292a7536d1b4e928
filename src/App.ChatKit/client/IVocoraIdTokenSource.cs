namespace TenvoraZuvo.App.Chat.Client;

/// <summary>The signed-in platform user's id token: the session request's proof of sign-in.</summary>
public interface IVocoraIdTokenSource
{
    /// <summary>Whether someone is signed in; read on the main thread.</summary>
    bool HasSignedInUser { get; }

    /// <summary>A current id token, or null when nobody is signed in or none can be had. Any thread.</summary>
    Task<string?> GetIdTokenAsync();
}
