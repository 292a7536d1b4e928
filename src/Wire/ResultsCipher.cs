using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace TenvoraZuvo.Wire;

/// <summary>
/// The "results" text of a show state: AES-256-CBC (PKCS#7) with a key and IV cut from the quiz id, Base64 on the
/// wire. This is obfuscation with a key every client can derive, not secrecy: so the server writes it only once the
/// question it answers has closed (QUESTION_RESULT, POWER_ROUND_QUESTION_RESULT), decides every answer from its own
/// records and never from this text, and takes no answer that could change a verdict once it is out.
/// </summary>
public static class ResultsCipher
{
    private const int KeyLength = 32;
    private const int IvLength = 16;

    /// <summary>The Base64 cipher text of <paramref name="plaintext"/> for question index <paramref name="idx"/>.</summary>
    /// <exception cref="ArgumentException">The id cannot hold the key window at <paramref name="idx"/> or is not ASCII.</exception>
    public static string Encrypt(string plaintext, string quizId, int idx)
    {
        ArgumentNullException.ThrowIfNull(plaintext);
        using var aes = Create(quizId, idx);
        byte[] cipher = aes.EncryptCbc(Encoding.UTF8.GetBytes(plaintext), aes.IV, PaddingMode.PKCS7);
        return Convert.ToBase64String(cipher);
    }

    /// <summary>The plaintext of a "results" text.</summary>
    /// <exception cref="ArgumentException">The id cannot hold the key window or is not ASCII.</exception>
    /// <exception cref="FormatException">The text is not Base64.</exception>
    /// <exception cref="CryptographicException">The text does not decrypt with this id and index.</exception>
    public static string Decrypt(string text, string quizId, int idx)
    {
        ArgumentNullException.ThrowIfNull(text);
        using var aes = Create(quizId, idx);
        byte[] plain = aes.DecryptCbc(Convert.FromBase64String(text), aes.IV, PaddingMode.PKCS7);
        return Encoding.UTF8.GetString(plain);
    }

    /// <summary>The plaintext of a regular question: {"answerIdx": n, "takeTwo": [i, j]}.</summary>
    public static string QuestionPlaintext(int answerIdx, int takeTwoFirst, int takeTwoSecond) =>
        JsonSerializer.Serialize(new Dictionary<string, object> { ["answerIdx"] = answerIdx, ["takeTwo"] = new[] { takeTwoFirst, takeTwoSecond } });

    /// <summary>The plaintext of the power round: element k is the correct option of the power question with index k.</summary>
    public static string PowerPlaintext(IReadOnlyList<int> correctOptions) => JsonSerializer.Serialize(correctOptions);

    private static Aes Create(string quizId, int idx)
    {
        ArgumentNullException.ThrowIfNull(quizId);
        if (!Ascii.IsValid(quizId)) throw new ArgumentException("The quiz id must be ASCII.", nameof(quizId));
        if (idx < 0 || quizId.Length * 3 < idx + KeyLength)
            throw new ArgumentException(
                "The quiz id of " + quizId.Length + " characters cannot hold the results key at index " + idx + ".", nameof(quizId));
        string keyText = (quizId + quizId + quizId).Substring(idx, KeyLength);
        var aes = Aes.Create();
        // The key is the UTF-8 of the key text cut or padded to 32 bytes; for an ASCII id that is the text itself.
        byte[] key = new byte[KeyLength];
        byte[] keyBytes = Encoding.UTF8.GetBytes(keyText);
        Array.Copy(keyBytes, key, Math.Min(keyBytes.Length, KeyLength));
        aes.Key = key;
        aes.IV = Encoding.UTF8.GetBytes(keyText[..IvLength]);
        return aes;
    }
}
