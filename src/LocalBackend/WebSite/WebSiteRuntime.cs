using TenvoraZuvo.LocalBackend.Kernel;

namespace TenvoraZuvo.LocalBackend.WebSite;

/// <summary>The web site's part of a running back end.</summary>
public static class WebSiteRuntime
{
    extension(BackendRuntime runtime)
    {
        /// <summary>The web site's count of wrong passwords per account.</summary>
        public LoginThrottle LoginThrottle => runtime.Part<LoginThrottle>();

        /// <summary>Where every password hash of the web site runs (login, register, reset).</summary>
        public PasswordHashLimiter PasswordHashing => runtime.Part<PasswordHashLimiter>();

        /// <summary>The social-login credential check of each provider (none until one is plugged in).</summary>
        public SocialCredentialChecks SocialChecks => runtime.Part<SocialCredentialChecks>();
    }
}
