using System.Collections;
using TenvoraZuvo.LocalBackend.Functions.Teams;
using TenvoraZuvo.Platform.Backend;
using TenvoraZuvo.Tests.Backend;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.Tests.Functions;

/// <summary>
/// A team name being created or given may not hold control, line-break or text-direction characters, which would
/// show one name as another or break the line it stands in; joiners and variation selectors are letters' business
/// and stay. The refusal is the invalid-argument one, even where the name's key is taken already.
/// </summary>
[Collection(BackendCollection.Name)]
public sealed class TeamNameCharacterTests : IDisposable
{
    private readonly FunctionsHost _host;
    private readonly string _tag = new(Guid.NewGuid().ToString("N").Where(char.IsLetter).Take(6).ToArray());

    public TeamNameCharacterTests(BackendFixture fixture) => _host = new FunctionsHost(fixture);

    public void Dispose() => _host.Dispose();

    // The name given, "{0}" standing for this test's own tag, and whether it is refused.
    public static TheoryData<string, string, bool> Names => new()
    {
        { "a right-to-left override before a mirrored name", "\u202EeyekwaH{0}", true },
        { "a line separator", "Hawk\u2028eye{0}", true },
        { "a paragraph separator", "Hawk\u2029eye{0}", true },
        { "an Arabic letter mark", "Hawk\u061Ceye{0}", true },
        { "a left-to-right mark", "Hawkeye{0}\u200E", true },
        { "a right-to-left mark", "Hawk\u200Feye{0}", true },
        { "a left-to-right embedding", "\u202AHawkeye{0}", true },
        { "a pop directional formatting", "Hawkeye{0}\u202C", true },
        { "a left-to-right isolate", "\u2066Hawkeye{0}", true },
        { "a pop directional isolate", "Hawkeye{0}\u2069", true },
        { "a C1 next line", "Hawk\u0085eye{0}", true },
        { "a C0 bell", "Hawk\u0007eye{0}", true },
        { "a zero-width non-joiner, as Urdu writes", "\u0645\u06CC\u200C\u0631\u06CC {0}", false },
        { "a zero-width joiner", "Hawk\u200Deye{0}", false },
        { "a variation selector", "Hawk\u2764\uFE0F{0}", false },
        { "plain letters", "Hawkeye {0}", false },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void ATeamIsCreatedAndRenamedOnlyWithoutControlAndDirectionCharacters(string what, string pattern, bool refused)
    {
        string name = string.Format(System.Globalization.CultureInfo.InvariantCulture, pattern, _tag);
        string owner = "tn-owner-" + _tag;
        if (refused)
        {
            var create = _host.RefusalOf(owner, "teamCreate", name);
            Assert.True(create.ErrorCode == BackendErrorCode.InvalidArgument, what + ": " + create.ErrorCode);
            // Control characters are refused already as the call's data is read, in that check's words.
            if (!name.Any(char.IsControl)) Assert.Equal(TeamNameCharacters.Refusal, create.Message);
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
            Assert.Equal(plain, _host.Documents.Get("teams/" + teamId).Data!["displayName"]);
        }
        else
        {
            _host.CallAs(owner + "r", "teamChangeName", renamed);
            Assert.Equal(name + "r", _host.Documents.Get("teams/" + teamId).Data!["displayName"]);
        }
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
