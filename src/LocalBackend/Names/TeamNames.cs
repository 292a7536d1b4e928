using System.Globalization;
using TenvoraZuvo.Wire.Functions;

namespace TenvoraZuvo.LocalBackend.Names;

/// <summary>
/// What a team name being given may be: 1 to <see cref="MaxLength"/> characters as a player sees them, within the
/// names' storage bound; no control characters (C0 and C1), line and paragraph separators or invisible formatting
/// characters (the text-direction controls, the zero-width space, the annotation anchors, the invisible operators, stray
/// tag characters), which would turn, hide or break the name wherever it is shown beside other text; and no more than
/// <see cref="NameCharacters.MaxMarksOnOneLetter"/> combining marks stacked on one letter. The joiners (U+200C, which
/// Urdu and Persian spelling needs, and U+200D, which emoji sequences and Indic half-forms need), the variation selectors
/// and the tags of a subdivision flag stay allowed. Only a name being given is checked: a team already stored under such
/// a name keeps it.
/// </summary>
public static class TeamNames
{
    /// <summary>Most characters, as a player sees them, of a team name.</summary>
    public const int MaxLength = TeamCalls.MaxTeamNameLength;

    public const string Refusal = "The team name must not hold control, line-break or invisible formatting characters.";

    public static readonly string MarksRefusal =
        "The team name must not hold more than " + NameCharacters.MaxMarksOnOneLetter.ToString(CultureInfo.InvariantCulture) + " marks on one letter.";

    public const string BlankRefusal = "The team name must not be blank.";

    /// <summary>
    /// The refusal of <paramref name="name"/>'s characters, or null. Named before its length is checked, so a bell or a
    /// line break in it is refused in the characters' words; a text too long for a name is refused for its length alone.
    /// </summary>
    public static string? CharactersRefusal(string name)
    {
        if (!NameCharacters.FitsLength(name, MaxLength)) return null;
        if (NameCharacters.FirstUnseen(name.EnumerateRunes().ToList(), static (_, _) => true) >= 0) return Refusal;
        return NameCharacters.MostMarksOnOneCharacter(name) > NameCharacters.MaxMarksOnOneLetter ? MarksRefusal : null;
    }

    /// <summary>Whether <paramref name="name"/> is nothing but blanks and invisible characters.</summary>
    public static bool IsBlank(string name) => NameKey.Of(name).Length == 0;
}
