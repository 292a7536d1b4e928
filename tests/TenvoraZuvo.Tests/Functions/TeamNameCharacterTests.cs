using System.Collections;
using TenvoraZuvo.LocalBackend.Names;
using TenvoraZuvo.Platform.Backend;
using TenvoraZuvo.Tests.Backend;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.Tests.Functions;

/// <summary>
/// A team name being created or given may not hold control, line-break or invisible formatting characters, which
/// would show one name as another, hide a part of it or break the line it stands in, nor more than four marks on one
/// letter; joiners, variation selectors and the tags of a subdivision flag are letters' and emoji's business and stay.
/// The refusal is the invalid-argument one in the sentence of what is refused, even where the name's key is taken
/// already.
/// </summary>
[Collection(BackendCollection.Name)]
public sealed class TeamNameCharacterTests : IDisposable
{
    private readonly FunctionsHost _host;
    private readonly string _tag = new(Guid.NewGuid().ToString("N").Where(char.IsLetter).Take(6).ToArray());

    public TeamNameCharacterTests(BackendFixture fixture) => _host = new FunctionsHost(fixture);

    public void Dispose() => _host.Dispose();

    private const string Unseen = TeamNames.Refusal;
    private static readonly string _marks = TeamNames.MarksRefusal;

    // A flag of England: the black flag, the tags "gbeng" and the cancel tag.
    private const string England = "\U0001F3F4\U000E0067\U000E0062\U000E0065\U000E006E\U000E0067\U000E007F";

    // The name given, "{0}" standing for this test's own tag, and the sentence it is refused with (null: it is accepted).
    public static TheoryData<string, string, string?> Names => new()
    {
        { "a right-to-left override before a mirrored name", "\u202EeyekwaH{0}", Unseen },
        { "a line separator", "Hawk\u2028eye{0}", Unseen },
        { "a paragraph separator", "Hawk\u2029eye{0}", Unseen },
        { "an Arabic letter mark", "Hawk\u061Ceye{0}", Unseen },
        { "a left-to-right mark", "Hawkeye{0}\u200E", Unseen },
        { "a right-to-left mark", "Hawk\u200Feye{0}", Unseen },
        { "a left-to-right embedding", "\u202AHawkeye{0}", Unseen },
        { "a pop directional formatting", "Hawkeye{0}\u202C", Unseen },
        { "a left-to-right isolate", "\u2066Hawkeye{0}", Unseen },
        { "a pop directional isolate", "Hawkeye{0}\u2069", Unseen },
        { "a C1 next line", "Hawk\u0085eye{0}", Unseen },
        { "a C0 bell", "Hawk\u0007eye{0}", Unseen },
        { "a new line", "Hawk\neye{0}", Unseen },
        { "a zero-width space", "Hawk\u200Beye{0}", Unseen },
        { "a soft hyphen", "Hawk\u00ADeye{0}", Unseen },
        { "a byte-order mark", "Hawk\uFEFFeye{0}", Unseen },
        { "an interlinear annotation anchor", "Hawk\uFFF9eye{0}", Unseen },
        { "an interlinear annotation separator", "Hawk\uFFFAeye{0}", Unseen },
        { "an interlinear annotation terminator", "Hawk\uFFFBeye{0}", Unseen },
        { "an inhibit symmetric swapping", "Hawk\u206Aeye{0}", Unseen },
        { "a nominal digit shape", "Hawk\u206Feye{0}", Unseen },
        { "an invisible function application", "Hawk\u2061eye{0}", Unseen },
        { "an invisible plus", "Hawk\u2064eye{0}", Unseen },
        { "a language tag", "Hawk\U000E0001eye{0}", Unseen },
        { "a stray tag space", "Hawk\U000E0020eye{0}", Unseen },
        { "a stray cancel tag", "Hawk\U000E007Feye{0}", Unseen },
        { "a flag's tags without the cancel tag", "\U0001F3F4\U000E0067\U000E0062 {0}", Unseen },
        { "a cancel tag on a flag without tags", "\U0001F3F4\U000E007F {0}", Unseen },
        { "tags after a letter", "Hawk\U000E0067\U000E007F {0}", Unseen },
        { "a Mongolian vowel separator", "Hawk\u180Eeye{0}", Unseen },
        { "five marks on one letter", "Z\u0301\u0301\u0301\u0301\u0301 {0}", _marks },
        { "twenty-nine marks on one letter", "Z" + new string('\u0301', 29), _marks },
        { "a precomposed letter with three more marks", "\u01D8\u0301\u0301\u0301 {0}", _marks },
        { "a zero-width non-joiner, as Urdu writes", "\u0645\u06CC\u200C\u0631\u06CC {0}", null },
        { "a zero-width joiner", "Hawk\u200Deye{0}", null },
        { "a variation selector", "Hawk\u2764\uFE0F{0}", null },
        { "a family of emoji joined", "\U0001F468\u200D\U0001F469\u200D\U0001F467 {0}", null },
        { "a subdivision flag", England + " {0}", null },
        { "four marks on one letter", "Z\u0301\u0301\u0301\u0301 {0}", null },
        { "a Thai name with its marks", "\u0E2A\u0E21\u0E28\u0E31\u0E01\u0E14\u0E34\u0E4C {0}", null },
        { "plain letters", "Hawkeye {0}", null },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void ATeamIsCreatedAndRenamedOnlyWithoutUnseenCharactersAndStackedMarks(string what, string pattern, string? refusal)
    {
        string name = string.Format(System.Globalization.CultureInfo.InvariantCulture, pattern, _tag);
        string owner = "tn-owner-" + _tag;
        bool refused = refusal is not null;
        if (refused)
        {
            var create = _host.RefusalOf(owner, "teamCreate", name);
            Assert.True(create.ErrorCode == BackendErrorCode.InvalidArgument, what + ": " + create.ErrorCode);
            Assert.True(refusal == create.Message, what + ": " + create.Message);
        }
        else
        {
            var created = (IDictionary)_host.CallAs(owner, "teamCreate", name)!;
            Assert.Equal(name, created["displayName"]);
        }

        // A rename to the name answers the same; the team keeps its name when it is refused.
        string plain = "Plain " + _tag + Guid.NewGuid().ToString("N")[..6];
        string teamId = (string)((IDictionary)_host.CallAs(owner + "r", "teamCreate", plain)!)["teamId"]!;
        var renamed = new Dictionary<string, object?> { ["teamId"] = teamId, ["teamName"] = name + "r" };
        if (refused)
        {
            var rename = _host.RefusalOf(owner + "r", "teamChangeName", renamed);
            Assert.True(rename.ErrorCode == BackendErrorCode.InvalidArgument, what + ": " + rename.ErrorCode);
            Assert.True(refusal == rename.Message, what + ": " + rename.Message);
            Assert.Equal(plain, _host.Documents.Get("teams/" + teamId).Data!["displayName"]);
        }
        else
        {
            _host.CallAs(owner + "r", "teamChangeName", renamed);
            Assert.Equal(name + "r", _host.Documents.Get("teams/" + teamId).Data!["displayName"]);
        }
    }

    [Theory]
    [MemberData(nameof(NickCharacterTests.LookAlikes), MemberType = typeof(NickCharacterTests))]
    public void ATeamNameInAnyScriptClashesWithItsLookAlikes(string what, string claimed, string lookAlike)
    {
        var team = (IDictionary)_host.CallAs("tn-la-" + _tag, "teamCreate", claimed + " " + _tag)!;

        var refusal = _host.RefusalOf("tn-la-rival-" + _tag, "teamCreate", lookAlike + " " + _tag);

        Assert.True(refusal.ErrorCode == BackendErrorCode.AlreadyExists, what + ": " + refusal.ErrorCode + " " + refusal.Message);
        Assert.Equal(claimed + " " + _tag, _host.Documents.Get("teams/" + (string)team["teamId"]!).Data!["displayName"]);
    }

    [Fact]
    public void ADirectionMarkOnATakenNameIsRefusedAsInvalidNotAsTaken()
    {
        _host.CallAs("tn-first-" + _tag, "teamCreate", "Hawkeye " + _tag);

        // The mark leaves the name's key as it is, so only the character check tells the two apart.
        var refusal = _host.RefusalOf("tn-second-" + _tag, "teamCreate", "Hawkeye " + _tag + "\u200E");

        Assert.Equal(BackendErrorCode.InvalidArgument, refusal.ErrorCode);
    }

    [Fact]
    public void ATeamStoredUnderSuchANameKeepsItAndIsRenamedAway()
    {
        string owner = "tn-stored-" + _tag;
        string teamId = (string)((IDictionary)_host.CallAs(owner, "teamCreate", "Stored " + _tag)!)["teamId"]!;
        string stored = "\u202EeyekwaH" + _tag;
        _host.Documents.Merge("teams/" + teamId, new Dictionary<string, object?> { ["displayName"] = stored });

        var info = (IList)_host.CallAs(owner, "teamsGetInfo", null)!;
        Assert.Contains(info.Cast<IDictionary>(), team => (string)team["teamId"]! == teamId && (string)team["displayName"]! == stored);

        _host.CallAs(owner, "teamChangeName", new Dictionary<string, object?> { ["teamId"] = teamId, ["teamName"] = "Hawkeye again " + _tag });
        Assert.Equal("Hawkeye again " + _tag, _host.Documents.Get("teams/" + teamId).Data!["displayName"]);
    }
}
