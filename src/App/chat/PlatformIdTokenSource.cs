using TenvoraZuvo.App.Chat.Client;
using TenvoraZuvo.Platform.Backend;

namespace TenvoraZuvo.App.Chat;

/// <summary>The signed-in platform user's id token for the chat session request; none when nobody is signed in.</summary>
public sealed class PlatformIdTokenSource(AuthClient auth) : IVocoraIdTokenSource
{
    public bool HasSignedInUser => auth.CurrentUser is not null;

    public async Task<string?> GetIdTokenAsync()
    {
        if (auth.CurrentUser is null) return null;
        try
        {
            return await auth.GetIdTokenAsync().ConfigureAwait(false);
        }
        catch (AuthException)
        {
            return null;
        }
    }
}
