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

    private static long _keyDerivations;

    /// <summary>How many PBKDF2 key derivations this process has run (a hash made or checked, the dummy one included).</summary>
    public static long KeyDerivations => Interlocked.Read(ref _keyDerivations);

    public static bool MeetsPolicy(string password) => password.Length is >= MinLength and <= MaxLength;

    public static string Hash(string password, int iterations)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        var hash = DeriveKey(password, salt, iterations, HashBytes);
        return string.Join('$', Scheme, iterations.ToString(CultureInfo.InvariantCulture), Convert.ToBase64String(salt), Convert.ToBase64String(hash));
    }

    /// <summary>
    /// <see cref="Verify"/> for a login: without a stored hash a password can match (no account, or a social account's
    /// mark) the password is checked against a fixed hash at <paramref name="iterations"/> that nothing gives, so every
    /// answer costs one hash and takes as long as a wrong password.
    /// </summary>
    public static bool VerifyOrDummy(string password, string? stored, int iterations)
    {
        if (stored is not null && stored.StartsWith(Scheme + "$", StringComparison.Ordinal)) return Verify(password, stored);
        _ = Verify(password, string.Join('$', Scheme, iterations.ToString(CultureInfo.InvariantCulture), DummySalt, _dummyHash));
        return false;
    }

    private const string DummySalt = "ZHVtbXktc2FsdC1maXhlZA==";
    private static readonly string _dummyHash = Convert.ToBase64String(new byte[HashBytes]);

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
        var actual = DeriveKey(password, salt, iterations, expected.Length);
        return CryptographicOperations.FixedTimeEquals(actual, expected);
    }

    // Every derivation goes through here, so the count shows what a login really paid.
    private static byte[] DeriveKey(string password, byte[] salt, int iterations, int length)
    {
        Interlocked.Increment(ref _keyDerivations);
        return Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, length);
    }
}
