using System.Text.RegularExpressions;

namespace TenvoraZuvo.LocalBackend.Chat;

/// <summary>The ids the chat service accepts in paths and bodies: 1 to 128 letters, digits, '_' or '-'.</summary>
public static partial class ChatIds
{
    [GeneratedRegex("^[A-Za-z0-9_-]{1,128}$", RegexOptions.CultureInvariant)]
    private static partial Regex Pattern();

    public static bool IsValid(string? id) => id is not null && Pattern().IsMatch(id);
}
