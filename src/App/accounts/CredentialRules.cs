using System.Text.RegularExpressions;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.UI.Shell;

namespace TenvoraZuvo.App.Accounts;

/// <summary>
/// The rules the account forms hold a typed phone and password to: a phone is "03" and nine more digits, a password
/// has at least <see cref="LoginView.MinPasswordLength"/> characters and its repeat is the same text. A failed check
/// shows its message on the field it names.
/// </summary>
internal static class CredentialRules
{
    public const string MessageInvalidPassword = "Password length should be atleast 6 characters long.";
    public const string MessagePasswordMismatch = "Password and confirm password must be same.";

    private static readonly Regex _phonePattern = new(Constants.Data.REGEX_PHONE_03, RegexOptions.CultureInvariant, TimeSpan.FromSeconds(1));

    public static bool IsPhone(string text) => _phonePattern.IsMatch(text);

    public static bool IsPasswordLongEnough(string password) => password.Length >= LoginView.MinPasswordLength;

    /// <summary>True for a long enough password; otherwise false, with the length message on <paramref name="field"/>.</summary>
    public static bool CheckPassword(string password, UIInputField? field)
    {
        if (IsPasswordLongEnough(password)) return true;
        field?.SetError(MessageInvalidPassword);
        return false;
    }

    /// <summary>True when the repeat is the password; otherwise false, with the mismatch message on <paramref name="repeatField"/>.</summary>
    public static bool CheckRepeat(string password, string repeat, UIInputField? repeatField)
    {
        if (password == repeat) return true;
        repeatField?.SetError(MessagePasswordMismatch);
        return false;
    }
}
