using System.Globalization;
using System.Text.RegularExpressions;

namespace TenvoraZuvo.LocalBackend.Show;

/// <summary>
/// Show ids: "show-" + the UTC start as yyyyMMdd-HHmmss + "-" + four random lower-case letters or digits. ASCII and
/// 25 characters, so the results key fits at every index, and usable as a document id and a channel name.
/// </summary>
public static partial class ShowIds
{
    private const string Alphabet = "abcdefghijklmnopqrstuvwxyz0123456789";

    [GeneratedRegex("^show-[0-9]{8}-[0-9]{6}-[a-z0-9]{4}$", RegexOptions.CultureInvariant)]
    private static partial Regex Pattern();

    public static string New(DateTimeOffset startsAt, ShowRandomSource random)
    {
        var suffix = new char[4];
        for (int i = 0; i < suffix.Length; i++) suffix[i] = Alphabet[random.Next(Alphabet.Length)];
        return "show-" + startsAt.UtcDateTime.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture) + "-" + new string(suffix);
    }

    /// <summary>Whether <paramref name="quizId"/> is a show id this runner writes.</summary>
    public static bool IsValid(string? quizId) => quizId is not null && Pattern().IsMatch(quizId);
}
