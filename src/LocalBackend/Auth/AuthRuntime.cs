using TenvoraZuvo.LocalBackend.Kernel;

namespace TenvoraZuvo.LocalBackend.Auth;

/// <summary>The sign-in's part of a running back end.</summary>
public static class AuthRuntime
{
    extension(BackendRuntime runtime)
    {
        public TokenService Tokens => runtime.Part<TokenService>();
    }
}
