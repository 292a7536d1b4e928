using System.Security.Cryptography;
using System.Text.RegularExpressions;

namespace TenvoraZuvo.LocalBackend.Auth;

/// <summary>The shape of a user id: 1 to 128 letters, digits, '_' or '-' (also a valid document id).</summary>
public static partial class UserIds
{
    [GeneratedRegex("^[A-Za-z0-9_-]{1,128}$", RegexOptions.CultureInvariant)]
    private static partial Regex Pattern();

    public static bool IsValid(string? userId) => userId is not null && Pattern().IsMatch(userId);

    /// <summary>A new random id of 28 letters and digits.</summary>
    public static string NewId()
    {
        const string alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";
        return RandomNumberGenerator.GetString(alphabet, 28);
    }
}
