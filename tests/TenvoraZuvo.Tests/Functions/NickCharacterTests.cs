/*
 * Checks which nicks the "userUpdate" function takes, which it refuses and in what words, and
 * which it treats as already taken. The two theories draw their rows from the static tables above
 * them, and each call goes through the shared FunctionsHost as a player whose id the test makes
 * up. A verdict is read twice: from the call's outcome, and from the "userProfiles" document that
 * the call did or did not write. Nicks and player ids carry the test's own tag, since the back end
 * is shared with the other tests of the collection and a nick, once claimed, stays in the way of
 * later ones.
 */
using TenvoraZuvo.LocalBackend.Functions.Users;
using TenvoraZuvo.Platform.Backend;
using TenvoraZuvo.Tests.Backend;
using TenvoraZuvo.Wire;
using NickRules = TenvoraZuvo.LocalBackend.Names.Nicks;

namespace TenvoraZuvo.Tests.Functions;

/// <summary>
/// A nick is a player's name in any script: letters with their combining marks (at most four on one letter), and the
/// joiners that Persian, Urdu and the Indic half-forms need after a letter or a mark. What is not seen (control,
/// line-break and invisible formatting characters) and marks stacked too high are refused in sentences that say so,
/// and names in those scripts still clash with their look-alikes.
/// </summary>
[Collection(BackendCollection.Name)]
public sealed class NickCharacterTests : IDisposable
{
    private readonly FunctionsHost _host;
    /// <summary>
    /// At most six letters, a to f, since the digits of the Guid are filtered out. A tag of plain
    /// letters adds nothing that the nick rules could object to, so a row's verdict rests on the
    /// pattern around it. xUnit builds a new instance for each row, so each row has a tag of its
    /// own.
    /// </summary>
    private readonly string _tag = new(Guid.NewGuid().ToString("N").Where(char.IsLetter).Take(6).ToArray());

    public NickCharacterTests(BackendFixture fixture) => _host = new FunctionsHost(fixture);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// One mark above the limit: the row with four acutes on a "Z" is accepted, the one with these
    /// five is refused.
    /// </summary>
    private static readonly string _fiveAcutes = new('\u0301', 5);

    // The nick, "{0}" standing for this test's own tag, and the sentence it is refused with (null: it is accepted).
    public static TheoryData<string, string, string?> Nicks => new()
    {
        { "a Hindi name with a vowel sign", "\u0930\u093E\u0939\u0941\u0932 {0}", null },
        { "a Persian name with a non-joiner after a letter", "\u0639\u0644\u06CC\u200C\u0631\u0636\u0627 {0}", null },
        { "a Thai name with a tone mark", "\u0E2A\u0E21\u0E28\u0E31\u0E01\u0E14\u0E34\u0E4C {0}", null },
        { "an e typed with a combining diaeresis", "Zoe\u0308 {0}", null },
        { "a Sinhala half-form, a joiner after a virama", "\u0DC1\u0DCA\u200D\u0DBB\u0DD3 {0}", null },
        { "a Bengali name with a virama", "\u0985\u09AD\u09BF\u099C\u09BF\u09CE {0}", null },
        { "a Tamil name", "\u0BAE\u0BC1\u0BB0\u0BC1\u0B95\u0BA9\u0BCD {0}", null },
        { "four marks on one letter", "Z\u0301\u0301\u0301\u0301 {0}", null },
        { "a mark on a digit", "7\u0301 {0}", null },
        { "plain letters, digits and signs", "Zara_99.x-y {0}", null },
        { "five marks on one letter", "Z" + _fiveAcutes + " {0}", NickRules.MarksRefusal },
        { "a precomposed letter with three more marks", "\u01D8\u0301\u0301\u0301 {0}", NickRules.MarksRefusal },
        { "a right-to-left override", "\u202EeyekwaH{0}", NickRules.CharactersRefusal },
        { "a first strong isolate", "Hawk\u2068eye{0}", NickRules.CharactersRefusal },
        { "a zero-width space", "Haw\u200Bks{0}", NickRules.CharactersRefusal },
        { "a soft hyphen", "Haw\u00ADks{0}", NickRules.CharactersRefusal },
        { "a word joiner", "Haw\u2060ks{0}", NickRules.CharactersRefusal },
        { "a byte-order mark", "\uFEFFHawks{0}", NickRules.CharactersRefusal },
        { "a tag character", "Hawks\uDB40\uDC61{0}", NickRules.CharactersRefusal },
        { "a bell", "Hawk\u0007{0}", NickRules.CharactersRefusal },
        { "a new line", "Hawk\n{0}", NickRules.CharactersRefusal },
        { "a line separator", "Hawk\u2028{0}", NickRules.CharactersRefusal },
        { "a joiner first", "\u200CHawks{0}", NickRules.CharactersRefusal },
        { "a joiner after a space", "Hawks \u200D{0}", NickRules.CharactersRefusal },
        { "a joiner after a digit", "Hawks7\u200D{0}", NickRules.CharactersRefusal },
        { "a joiner after a joiner", "Haw\u200D\u200Dks{0}", NickRules.CharactersRefusal },
        { "a mark on nothing", "\u0301Hawks{0}", NickRules.LettersRefusal },
        { "a mark on an underscore", "Hawks_\u0301{0}", NickRules.LettersRefusal },
        { "a mark after a joiner", "\u0939\u200D\u0941{0}", NickRules.LettersRefusal },
        { "a sign that is no letter", "Hawks!{0}", NickRules.LettersRefusal },
        { "two spaces", "Hawks  {0}", NickRules.LettersRefusal },
        // A picture is no letter, whatever joins or tags it: the nick's own sentence, not the unseen characters'.
        { "a family joined by joiners", "Ann👨‍👩‍👧{0}", NickRules.LettersRefusal },
        { "an emoji", "Ann😀{0}", NickRules.LettersRefusal },
        { "a thumb with a skin tone joined to another", "Ann👍🏽‍👍{0}", NickRules.LettersRefusal },
        { "a subdivision flag", "Ann🏴󠁧󠁢󠁥󠁮󠁧󠁿{0}", NickRules.LettersRefusal },
        { "a country flag", "Ann🇵🇰{0}", NickRules.LettersRefusal },
    };

    /// <summary>
    /// An accepted nick must be stored exactly as typed; a refused one must give the row's sentence
    /// and leave no trace in the profile. Both branches also ask NickRules.IsValid, so the rule
    /// class and the function cannot drift apart unnoticed.
    /// </summary>
    [Theory]
    [MemberData(nameof(Nicks))]
    public void ANickIsAcceptedInAnyScriptAndRefusedInTheWordsOfWhatItHolds(string what, string pattern, string? refusal)
    {
        // The patterns hold no brace but the placeholder, so Format only puts the tag in:
        // "Hawks!{0}" with the tag "abcdef" becomes "Hawks!abcdef".
        string nick = string.Format(System.Globalization.CultureInfo.InvariantCulture, pattern, _tag);
        // A new player for each row, so that no nick from an earlier call can stand in the profile
        // when the refusal branch looks there.
        string player = "nc-" + _tag + Guid.NewGuid().ToString("N")[..4];
        if (refusal is null)
        {
            _host.CallAs(player, "userUpdate", new Dictionary<string, object?> { ["nick"] = nick });
            var profile = _host.Documents.Get("userProfiles/" + player).Data!;
            // The comparison is ordinal, so "Zoe" with a combining diaeresis must come back in
            // those same code units and not in the precomposed form. Assert.True is used because
            // it takes a message, which names the failing row.
            Assert.True(nick == (string?)profile["nick"], what);
            Assert.True(NickRules.IsValid(nick), what);
        }
        else
        {
            var refused = _host.RefusalOf(player, "userUpdate", new Dictionary<string, object?> { ["nick"] = nick });
            Assert.True(refused.ErrorCode == BackendErrorCode.InvalidArgument, what + ": " + refused.ErrorCode);
            Assert.True(refusal == refused.Message, what + ": " + refused.Message);
            // The refused player may have no profile document at all; Data is then null, the
            // lookup gives null, and null differs from the nick as required.
            Assert.True(nick != (string?)_host.Documents.Get("userProfiles/" + player).Data?.GetValueOrDefault("nick"), what);
            Assert.False(NickRules.IsValid(nick), what);
        }
    }

    // The first form is claimed; the second, another player's try, only looks like it.
    public static TheoryData<string, string, string> LookAlikes => new()
    {
        { "a Hindi name with a joiner after its vowel sign", "\u0930\u093E\u0939\u0941\u0932", "\u0930\u093E\u200D\u0939\u0941\u0932" },
        { "a nukta typed apart and precomposed", "\u095B\u093E\u0915\u093F\u0930", "\u091C\u093C\u093E\u0915\u093F\u0930" },
        { "a Persian name without its non-joiner", "\u0639\u0644\u06CC\u200C\u0631\u0636\u0627", "\u0639\u0644\u06CC\u0631\u0636\u0627" },
        { "a Thai name with a joiner after a mark", "\u0E2A\u0E21\u0E28\u0E31\u0E01\u0E14\u0E34\u0E4C", "\u0E2A\u0E21\u0E28\u0E31\u200D\u0E01\u0E14\u0E34\u0E4C" },
        { "Thai marks typed in the other order", "\u0E04\u0E38\u0E49\u0E21", "\u0E04\u0E49\u0E38\u0E21" },
        { "an e with a combining diaeresis and a plain e", "Zoe\u0308", "Zoe" },
        { "a precomposed e with diaeresis and a combining one", "Zo\u00EB", "Zoe\u0308" },
        { "a Cyrillic o in an accented Latin name", "Zoe\u0308", "Z\u043Ee" },
    };

    /// <summary>
    /// The first player claims one form, the second asks for the other with the same tag behind it,
    /// so the two nicks differ only in the part under test. The claim has to come first, because
    /// the clash is found against a nick already held.
    /// </summary>
    [Theory]
    [MemberData(nameof(LookAlikes))]
    public void ANickInAnyScriptClashesWithItsLookAlikes(string what, string claimed, string lookAlike)
    {
        string owner = "nc-owner-" + _tag + Guid.NewGuid().ToString("N")[..4];
        _host.CallAs(owner, "userUpdate", new Dictionary<string, object?> { ["nick"] = claimed + " " + _tag });

        var refused = _host.RefusalOf("nc-other-" + _tag, "userUpdate", new Dictionary<string, object?> { ["nick"] = lookAlike + " " + _tag });

        // AlreadyExists, not InvalidArgument: the second form has to pass the character rules and
        // fail only because its look-alike is held.
        Assert.True(refused.ErrorCode == BackendErrorCode.AlreadyExists, what + ": " + refused.ErrorCode + " " + refused.Message);
        Assert.Equal(claimed + " " + _tag, _host.Documents.Get("userProfiles/" + owner).Data!["nick"]);
    }

    /// <summary>
    /// The counterpart of the look-alike rows: folding names for comparison must not go so far as
    /// to drop vowel signs. The names differ in one code unit, U+0941 against U+0942.
    /// </summary>
    [Fact]
    public void HindiNamesThatDifferInAVowelSignAreTwoNicks()
    {
        string first = "\u0930\u093E\u0939\u0941\u0932 " + _tag, second = "\u0930\u093E\u0939\u0942\u0932 " + _tag;
        _host.CallAs("nc-rahul-" + _tag, "userUpdate", new Dictionary<string, object?> { ["nick"] = first });

        // This call is itself a check, since a refusal would throw here and end the test before
        // the stored nicks are read.
        _host.CallAs("nc-rahool-" + _tag, "userUpdate", new Dictionary<string, object?> { ["nick"] = second });

        Assert.Equal(first, _host.Documents.Get("userProfiles/nc-rahul-" + _tag).Data!["nick"]);
        Assert.Equal(second, _host.Documents.Get("userProfiles/nc-rahool-" + _tag).Data!["nick"]);
    }
}
