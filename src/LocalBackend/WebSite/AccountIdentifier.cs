using System.Text.RegularExpressions;
using TenvoraZuvo.LocalBackend.Names;

namespace TenvoraZuvo.LocalBackend.WebSite;

/// <summary>
/// What a player signs in with: an e-mail address, kept as typed and matched by its <see cref="NameKey"/> (so in any
/// letter case and with look-alike letters), or a Pakistani mobile number in one of the forms "+923…", "00923…" or
/// "03…" (nine digits after the 3), kept as "+923…".
/// </summary>
public sealed partial record AccountIdentifier(string Value, bool IsPhone)
{
    public const string InvalidMessage = "Enter a valid email address or phone number";

    /// <summary>What the account's login is found by: the phone itself, or the e-mail's name key.</summary>
    public string Key => IsPhone ? Value : NameKey.Of(Value);

    /// <summary>
    /// The key of a stored login: the name key of an e-mail address, the login itself for a phone or a social
    /// account's "provider:subject".
    /// </summary>
    public static string KeyOfLogin(string login) => login.Contains('@', StringComparison.Ordinal) ? NameKey.Of(login) : login;

    [GeneratedRegex(@"^(?:\+92|0092|0)(3[0-9]{9})$", RegexOptions.CultureInvariant)]
    private static partial Regex PhonePattern();

    /// <summary>The identifier, or null when it is neither form.</summary>
    public static AccountIdentifier? Parse(string? text)
    {
        text = text?.Trim();
        if (string.IsNullOrEmpty(text)) return null;
        if (NormalizePhone(text) is { } phone) return new AccountIdentifier(phone, true);
        if (text.Length <= 254 && text.IndexOf('@') > 0 && text.IndexOf('@') < text.Length - 1 && !text.Any(char.IsWhiteSpace))
            return new AccountIdentifier(text, false);
        return null;
    }

    /// <summary>The phone in "+923…" form, or null when <paramref name="text"/> is not one of the three forms.</summary>
    public static string? NormalizePhone(string? text)
    {
        if (text is null) return null;
        var match = PhonePattern().Match(text.Trim());
        return match.Success ? "+92" + match.Groups[1].Value : null;
    }

    /// <summary>The identifier with its middle hidden, for the outbox line: "+92300•••4567".</summary>
    public static string Mask(string value)
    {
        if (value.Length <= 6) return new string('•', value.Length);
        int keepStart = value.StartsWith('+') ? 6 : 2;
        int keepEnd = value.Contains('@') ? value.Length - value.IndexOf('@') : 4;
        if (keepStart + keepEnd >= value.Length) return value[..Math.Min(2, value.Length)] + "•••";
        return value[..keepStart] + "•••" + value[^keepEnd..];
    }
}
