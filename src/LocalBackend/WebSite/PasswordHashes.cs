using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace TenvoraZuvo.LocalBackend.WebSite;

/// <summary>
/// Salted PBKDF2-SHA256 password hashes, stored as "pbkdf2-sha256$iterations$salt$hash" (Base64), each with
/// its own iteration count so the setting can change without breaking stored hashes.
/// </summary>
public static class PasswordHashes
{
    public const int MinLength = 6;
    public const int MaxLength = 128;
    public const string PolicyMessage = "The password must be 6 to 128 characters long.";
    private const string Scheme = "pbkdf2-sha256";
    private const int SaltBytes = 16;
    private const int HashBytes = 32;

    public static bool MeetsPolicy(string password) => password.Length is >= MinLength and <= MaxLength;

    public static string Hash(string password, int iterations)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        var hash = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, HashBytes);
        return string.Join('$', Scheme, iterations.ToString(CultureInfo.InvariantCulture), Convert.ToBase64String(salt), Convert.ToBase64String(hash));
    }

    /// <summary>
    /// A fixed hash at <paramref name="iterations"/> that no password gives: a login that finds no password to check
    /// checks this one, so its answer takes as long as any other wrong password.
    /// </summary>
    public static string Dummy(int iterations) =>
        string.Join('$', Scheme, iterations.ToString(CultureInfo.InvariantCulture), "ZHVtbXktc2FsdC1maXhlZA==", Convert.ToBase64String(new byte[HashBytes]));

    /// <summary>Whether <paramref name="stored"/> is a hash a password can match (not the mark of a social account).</summary>
    public static bool IsHash(string stored) => stored.StartsWith(Scheme + "$", StringComparison.Ordinal);

    /// <summary>A stored value that no password matches (accounts made by a social login).</summary>
    public static string Unusable() => "!" + Convert.ToBase64String(RandomNumberGenerator.GetBytes(SaltBytes));

    /// <summary>Whether <paramref name="password"/> gives <paramref name="stored"/>; compared in constant time.</summary>
    public static bool Verify(string password, string stored)
    {
        var parts = stored.Split('$');
        if (parts.Length != 4 || parts[0] != Scheme) return false;
        if (!int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int iterations) || iterations < 1) return false;
        byte[] salt, expected;
        try
        {
            salt = Convert.FromBase64String(parts[2]);
            expected = Convert.FromBase64String(parts[3]);
        }
        catch (FormatException)
        {
            return false;
        }
        var actual = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, expected.Length);
        return CryptographicOperations.FixedTimeEquals(actual, expected);
    }
}
