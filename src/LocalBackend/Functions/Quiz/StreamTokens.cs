using System.Security.Cryptography;
using System.Text;
using TenvoraZuvo.LocalBackend.Documents;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.LocalBackend.Functions.Quiz;

/// <summary>
/// Access tokens for a show's video channel: random, valid for one show and one user for six hours. Only the
/// SHA-256 of a token is kept ("streamTokens/{hash}", not readable by clients), so neither the database nor any log
/// holds a usable token.
/// </summary>
public static class StreamTokens
{
    public const string Collection = "streamTokens";
    public static readonly TimeSpan Lifetime = TimeSpan.FromHours(6);

    public static string Issue(DocumentTransaction transaction, string quizId, string userId, DateTimeOffset now)
    {
        string token = Base64Url(RandomNumberGenerator.GetBytes(32));
        transaction.Set(PathOf(token), new Dictionary<string, object?>
        {
            ["quizId"] = quizId,
            ["userId"] = userId,
            ["expiresAt"] = Timestamp.FromDateTimeOffset(now + Lifetime),
        });
        return token;
    }

    /// <summary>The user a token was issued to for <paramref name="quizId"/>, or null when it is unknown, for another show or expired.</summary>
    public static string? Verify(DocumentStore documents, string? token, string quizId, DateTimeOffset now)
    {
        if (string.IsNullOrEmpty(token) || token.Length > 128) return null;
        var record = documents.Get(PathOf(token)).Data;
        if (record?.GetValueOrDefault("quizId") as string != quizId) return null;
        if (record.GetValueOrDefault("expiresAt") is not Timestamp expires || expires.CompareTo(Timestamp.FromDateTimeOffset(now)) <= 0) return null;
        return record.GetValueOrDefault("userId") as string;
    }

    private static string PathOf(string token) =>
        DocumentPath.Join(Collection, Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(token))));

    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
