using System.Text;

namespace TenvoraZuvo.Wire;

/// <summary>
/// The one form in which a phone number is compared and stored: blanks, "-", "(" and ")" removed, then "0092…" and
/// "03…" written "+92…", so "0300 1234567" and "+923001234567" are one number. Both sides use it.
/// </summary>
public static class PhoneNumberForms
{
    public static string Normalize(string number)
    {
        ArgumentNullException.ThrowIfNull(number);
        var compact = new StringBuilder(number.Length);
        foreach (char c in number)
            if (!char.IsWhiteSpace(c) && c is not '-' and not '(' and not ')') compact.Append(c);
        string text = compact.ToString();
        if (text.StartsWith("0092", StringComparison.Ordinal)) return "+92" + text[4..];
        if (text.StartsWith("03", StringComparison.Ordinal)) return "+92" + text[1..];
        return text;
    }
}
