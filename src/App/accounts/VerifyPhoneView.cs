using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.UI.Framework;
using TenvoraZuvo.App.UI.Shell;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.App.Accounts;

/// <summary>
/// "VerifyPhoneView": the phone number whose code the web site sends before a sign-in may go on; the code itself is
/// entered on "VerifyPinView". Main thread only.
/// </summary>
public sealed class VerifyPhoneView : ACodeRequestView
{
    // The phone screen's own message; it reads like the sign-in forms' one.
    public const string MessageInvalidPhone = "Enter a valid email address or phone number";

    protected override bool IsInputValid(string text) => IsPhoneValid(text);

    protected override void SendCode(string text) => VerifyPhone(text, () =>
        HandOver(Constants.View.VIEW_VERIFY_PIN, new VerifyCodeWindowProperties(text, VerifySource.Login)));

    public bool IsPhoneValid(string phone)
    {
        if (CredentialRules.IsPhone(phone)) return true;
        usernameInput?.SetError(MessageInvalidPhone);
        return false;
    }

    /// <summary>
    /// Asks the web site to send a code to <paramref name="phone"/>, which has passed the phone pattern; it travels
    /// escaped in the last path segment, and the request carries the web-site login the code is for.
    /// </summary>
    public static void VerifyPhone(string phone, Action onSuccess)
    {
        var connection = ServiceProvider.Require<AuthService>().Connection;
        if (connection == null) return;
        var url = connection.SiteBaseUrl() + WebSitePaths.SendVerificationCode + Uri.EscapeDataString(Common.Utils.FixPhoneNumber(phone));
        connection.Web.Get(url, "application/json", AWebSiteAuth.SessionHeaders()).Then(
            response => HandleStatusReply(response, onSuccess),
            error => ShowError(AWebSiteAuth.FailureText(error)));
    }
}
