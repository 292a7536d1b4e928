using TenvoraZuvo.LocalBackend.Callables;

namespace TenvoraZuvo.LocalBackend.Functions.Teams;

/// <summary>
/// The characters a new team name may not hold: control characters (C0 and C1), the line and paragraph separators
/// and the bidirectional controls, which would turn or break the name wherever it is shown beside other text. The
/// joiners (U+200C, which Urdu spelling needs, and U+200D) and the variation selectors stay allowed. Only a name
/// being given is checked: a team already stored under such a name keeps it.
/// </summary>
internal static class TeamNameCharacters
{
    public const string Refusal = "The team name must not hold control, line-break or text-direction characters.";

    /// <summary>The name itself, or an InvalidArgument refusal when it holds one of those characters.</summary>
    public static string Require(string name) => name.Any(IsRefused) ? throw CallableException.InvalidArgument(Refusal) : name;

    public static bool IsRefused(char c) => char.IsControl(c) || c is '\u2028' or '\u2029' or '\u061C' or '\u200E' or '\u200F'
        or (>= '\u202A' and <= '\u202E') or (>= '\u2066' and <= '\u2069');
}
