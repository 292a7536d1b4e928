using TenvoraZuvo.Wire;

namespace TenvoraZuvo.App.Quiz;

/// <summary>Decrypts a state's "results" text with the cipher the back end encrypts it with.</summary>
public sealed class AESDecryptor
{
    public const int SECRET_LENGTH = 32;
    public const int IV_LENGTH = 16;

    /// <summary>The plaintext; any failure (bad Base64, padding, a key window outside the id) is thrown.</summary>
    public string Decrypt(string encryptedText, string quizId, int questionIdx) => ResultsCipher.Decrypt(encryptedText, quizId, questionIdx);
}
