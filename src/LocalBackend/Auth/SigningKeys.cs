using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace TenvoraZuvo.LocalBackend.Auth;

/// <summary>
/// The installation's signing keys, generated on first start into a file only the user may read
/// (mode 600 on Unix). They never appear in source, settings or logs.
/// </summary>
public sealed class SigningKeys
{
    private const int KeyBytes = 32;

    /// <summary>Signs the id tokens every route checks.</summary>
    internal byte[] IdTokenKey { get; }

    /// <summary>Signs the custom tokens that sign-in exchanges for id tokens.</summary>
    internal byte[] CustomTokenKey { get; }

    private SigningKeys(byte[] idTokenKey, byte[] customTokenKey)
    {
        IdTokenKey = idTokenKey;
        CustomTokenKey = customTokenKey;
    }

    private sealed record KeyFile(
        [property: JsonPropertyName("idTokenKey")] string IdTokenKey,
        [property: JsonPropertyName("customTokenKey")] string CustomTokenKey);

    /// <exception cref="InvalidDataException">The file exists but does not hold two keys.</exception>
    public static SigningKeys LoadOrCreate(string path)
    {
        if (!File.Exists(path)) return Create(path);
        RestrictToOwner(path);
        KeyFile? file;
        try
        {
            file = JsonSerializer.Deserialize<KeyFile>(File.ReadAllText(path));
        }
        catch (JsonException)
        {
            // The message would quote the file: say only where it is.
            throw new InvalidDataException("The signing key file " + path + " is not valid.");
        }
        try
        {
            var idKey = Convert.FromBase64String(file?.IdTokenKey ?? "");
            var customKey = Convert.FromBase64String(file?.CustomTokenKey ?? "");
            if (idKey.Length < KeyBytes || customKey.Length < KeyBytes) throw new FormatException();
            return new SigningKeys(idKey, customKey);
        }
        catch (FormatException)
        {
            throw new InvalidDataException("The signing key file " + path + " does not hold two keys of " + KeyBytes + " bytes.");
        }
    }

    private static SigningKeys Create(string path)
    {
        var keys = new SigningKeys(RandomNumberGenerator.GetBytes(KeyBytes), RandomNumberGenerator.GetBytes(KeyBytes));
        var json = JsonSerializer.SerializeToUtf8Bytes(
            new KeyFile(Convert.ToBase64String(keys.IdTokenKey), Convert.ToBase64String(keys.CustomTokenKey)));
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var stream = new FileStream(path, options)) stream.Write(json);
        return keys;
    }

    // A key file copied in with wider rights is narrowed again rather than used as it is.
    private static void RestrictToOwner(string path)
    {
        if (OperatingSystem.IsWindows()) return;
        const UnixFileMode ownerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        if ((File.GetUnixFileMode(path) & ~ownerOnly) != 0) File.SetUnixFileMode(path, ownerOnly);
    }
}
