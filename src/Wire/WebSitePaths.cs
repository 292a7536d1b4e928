namespace TenvoraZuvo.Wire;

/// <summary>The web site's account paths and the server-to-server sign-in route, as both sides name them.</summary>
public static class WebSitePaths
{
    public const string Login = "/v3/oscarapi/login/";
    public const string Register = "/v3/oscarapi/register/";
    public const string RegisterCheck = "/v3/oscarapi/register-check/";
    public const string SocialLogin = "/v3/oscarapi/social-login/";
    public const string ForgotPassword = "/v3/oscarapi/forgot-password/";
    public const string ResetPassword = "/v3/oscarapi/reset-password/";

    /// <summary>Followed by the phone in "+92…" form, no trailing slash; "?resend-otp=true" asks for a new code.</summary>
    public const string SendVerificationCode = "/accounts/send_verification_otp/";
    public const string VerifyPhoneCode = "/accounts/verify_phone_sms_otp/";

    /// <summary>The query that asks for a new code in place of the last one.</summary>
    public const string ResendQuery = "?resend-otp=true";

    /// <summary>The server-to-server base under the back end's root, and the login route under it.</summary>
    public const string ServerToServerBase = "/tenvoraS2S";
    public const string ServerToServerLogin = "/users/login";

    /// <summary>Prefix of the server-to-server request's "Authorization" value, followed by Base64(HMAC-SHA256(body)).</summary>
    public const string HmacPrefix = "HMAC-SHA256 ";

    /// <summary>The value of "platform" in every login, register and social-login body.</summary>
    public const string Platform = "zuvo";

    /// <summary>The web site's login cookies, in the order the client reads them.</summary>
    public const string CsrfCookie = "csrftoken";
    public const string SessionCookie = "sessionid";
    public const string BasketCookie = "basket_id";
    public const string CsrfHeader = "X-CSRFToken";

    /// <summary>Development route: the latest live code of a phone or e-mail, <c>/dev/codes/{phone or e-mail}</c>.</summary>
    public const string DevCodes = "/dev/codes";
}
