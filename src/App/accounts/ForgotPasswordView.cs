using System.Text.Json;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.UI.Framework;
using TenvoraZuvo.App.UI.Shell;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.App.Accounts;

/// <summary>
/// "ForgotPasswordView": the e-mail address or phone of the account whose password is forgotten; the web site sends a
/// recovery code, which "VerifyPinView" checks. Main thread only.
/// </summary>
public sealed class ForgotPasswordView : ACodeRequestView
{
    public const string MessageInvalidUsername = "Enter a valid email address or phone number";

    protected override bool IsInputValid(string text) => IsUsernameValid(text);

    protected override void SendCode(string text) => ForgotPassword(text, sentTo =>
        HandOver(Constants.View.VIEW_VERIFY_PIN, new VerifyCodeWindowProperties(text, VerifySource.ForgotPassword) { SentTo = sentTo }));

    private static string SentTo(byte[] body)
    {
        try
        {
            using var document = JsonDocument.Parse(body);
            return document.RootElement.ValueKind == JsonValueKind.Object
                   && document.RootElement.TryGetProperty(WebSiteReply.SentToKey, out var sentTo) && sentTo.ValueKind == JsonValueKind.String
                ? sentTo.GetString()!
                : "";
        }
        catch (JsonException)
        {
            return "";
        }
    }

    public bool IsUsernameValid(string username)
    {
        if (LoginView.IsEmailOrPhone(username)) return true;
        usernameInput?.SetError(MessageInvalidUsername);
        return false;
    }

    /// <summary>
    /// Asks the web site for a recovery code; <paramref name="onSuccess"/> runs on a "status" true, with where the code
    /// went as the site masks it (its "sent_to"; "" when it names nothing). The code goes to the account's verified
    /// phone, whatever was typed.
    /// </summary>
    public static void ForgotPassword(string emailOrPhone, Action<string> onSuccess)
    {
        var connection = ServiceProvider.Require<AuthService>().Connection;
        if (connection == null) return;
        var body = JsonSerializer.Serialize(new Dictionary<string, string> { ["email_or_phone"] = SignupView.FixedIdentifier(emailOrPhone) });
        connection.Web.Post(connection.SiteBaseUrl() + WebSitePaths.ForgotPassword, "application/json", body, clearCookieCache: true).Then(
            response => HandleStatusReply(response, () => onSuccess(SentTo(response.Body))),
            error => ShowError(AWebSiteAuth.FailureText(error)));
    }
}
