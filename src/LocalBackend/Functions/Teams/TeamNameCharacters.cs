using System.Text;
using TenvoraZuvo.LocalBackend.Callables;
using TenvoraZuvo.LocalBackend.Names;

namespace TenvoraZuvo.LocalBackend.Functions.Teams;

/// <summary>
/// The characters a new team name may not hold: control characters (C0 and C1), the line and paragraph separators and
/// every invisible formatting character (the text-direction controls, the zero-width space, the annotation anchors, the
/// invisible operators, stray tag characters), which would turn, hide or break the name wherever it is shown beside
/// other text; and more than <see cref="NameCharacters.MaxMarksOnOneLetter"/> combining marks stacked on one letter.
/// The joiners (U+200C, which Urdu and Persian spelling needs, and U+200D, which emoji sequences and Indic half-forms
/// need), the variation selectors and the tags of a subdivision flag (the black flag U+1F3F4, its tags and the cancel tag) stay allowed. Only a
/// name being given is checked: a team already stored under such a name keeps it.
/// </summary>
internal static class TeamNameCharacters
{
    public const string Refusal = "The team name must not hold control, line-break or invisible formatting characters.";
    public const string MarksRefusal = "The team name must not hold more than 4 marks on one letter.";

    private const int FlagBase = 0x1F3F4;
    private const int FirstTag = 0xE0020;
    private const int LastTag = 0xE007E;
    private const int CancelTag = 0xE007F;

    /// <summary>The name itself, or an InvalidArgument refusal when it holds one of those characters.</summary>
    public static string Require(string name)
    {
        if (HoldsUnseen(name)) throw CallableException.InvalidArgument(Refusal);
        if (NameCharacters.MostMarksOnOneCharacter(name) > NameCharacters.MaxMarksOnOneLetter) throw CallableException.InvalidArgument(MarksRefusal);
        return name;
    }

    private static bool HoldsUnseen(string name)
    {
        var runes = name.EnumerateRunes().ToList();
        for (int i = 0; i < runes.Count; i++)
        {
            if (runes[i].Value == FlagBase)
            {
                i += FlagTagsAfter(runes, i);
                continue;
            }
            if (NameCharacters.IsUnseen(runes[i]) && !NameCharacters.IsJoiner(runes[i])) return true;
        }
        return false;
    }

    // How many runes after the flag at index form its tag sequence: one or more tags and the cancel tag, else none.
    private static int FlagTagsAfter(List<Rune> runes, int flag)
    {
        int at = flag + 1;
        while (at < runes.Count && runes[at].Value is >= FirstTag and <= LastTag) at++;
        return at > flag + 1 && at < runes.Count && runes[at].Value == CancelTag ? at - flag : 0;
    }
}
