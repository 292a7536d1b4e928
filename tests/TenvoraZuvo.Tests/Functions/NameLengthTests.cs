using System.Collections;
using System.Globalization;
using TenvoraZuvo.LocalBackend.Names;
using TenvoraZuvo.Platform.Backend;
using TenvoraZuvo.Tests.Backend;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.Tests.Functions;

/// <summary>
/// A team name's and a nick's limits count characters as the player sees them (an emoji, a flag, a joined family, a
/// letter with its marks is one), within a storage bound in UTF-16 units that no real name meets; past either the
/// name is refused with the sentence that gives the limit.
/// </summary>
[Collection(BackendCollection.Name)]
public sealed class NameLengthTests : IDisposable
{
    private readonly FunctionsHost _host;
    private readonly string _tag = Guid.NewGuid().ToString("N")[..8];

    public NameLengthTests(BackendFixture fixture) => _host = new FunctionsHost(fixture);

    public void Dispose() => _host.Dispose();

    private const string Grin = "\U0001F600";
    private const string Pakistan = "\U0001F1F5\U0001F1F0";
    private const string Family = "\U0001F468\u200D\U0001F469\u200D\U0001F467\u200D\U0001F466";
    private const string England = "\U0001F3F4\U000E0067\U000E0062\U000E0065\U000E006E\U000E0067\U000E007F";
    private const string FamilyWithSkinTones = "\U0001F468\U0001F3FB\u200D\U0001F469\U0001F3FD\u200D\U0001F467\U0001F3FF";

    // The rename's name: no row above creates a team of it.
    private const string TwoMothers = "\U0001F469\u200D\U0001F469\u200D\U0001F466";

    private static string Times(int count, string text) => string.Concat(Enumerable.Repeat(text, count));

    private static readonly string _teamRefusal = "The data must be a team name of 1 to " + TeamNames.MaxLength.ToString(CultureInfo.InvariantCulture) + " characters.";

    // The name's parts, how many of each, and whether teamCreate takes it.
    public static TheoryData<string, string, int, bool> TeamNameRows => new()
    {
        { "grinning faces", Grin, 32, true },
        { "country flags", Pakistan, 32, true },
        { "families of four", Family, 32, true },
        { "England flags", England, 32, true },
        { "families with skin tones", FamilyWithSkinTones, 32, true },
        { "one grinning face too many", Grin, 33, false },
        { "one flag too many", Pakistan, 33, false },
        { "letters with four marks, one too many", "e\u0301\u0300\u0302\u0308", 33, false },
        { "England flags past the storage bound", England, NameCharacters.StorageBound / England.Length + 1, false },
    };

    [Theory]
    [MemberData(nameof(TeamNameRows))]
    public void ATeamNameIsCountedInCharactersAsSeen(string what, string part, int count, bool accepted)
    {
        // Each row's name is its own: the same text in two runs of a row would be taken.
        string owner = "nl-" + _tag + "-" + Math.Abs(what.GetHashCode(StringComparison.Ordinal));
        string name = Times(count, part);
        if (accepted)
        {
            var created = (IDictionary)_host.CallAs(owner, "teamCreate", name)!;
            Assert.True(name == (string?)created["displayName"], what);
            return;
        }
        var refused = _host.RefusalOf(owner, "teamCreate", name);
        Assert.True(refused.ErrorCode == BackendErrorCode.InvalidArgument, what + ": " + refused.ErrorCode);
        Assert.True(_teamRefusal == refused.Message, what + ": " + refused.Message);
    }

    [Theory]
    [InlineData(32, true)]
    [InlineData(33, false)]
    public void ARenameIsCountedInCharactersAsSeen(int families, bool accepted)
    {
        string owner = "nl-rename-" + _tag + families;
        string teamId = (string)((IDictionary)_host.CallAs(owner, "teamCreate", "Plain " + _tag + families)!)["teamId"]!;
        var renamed = new Dictionary<string, object?> { ["teamId"] = teamId, ["teamName"] = Times(families, TwoMothers) };
        if (accepted)
        {
            _host.CallAs(owner, "teamChangeName", renamed);
            Assert.Equal(Times(families, TwoMothers), _host.Documents.Get("teams/" + teamId).Data!["displayName"]);
            return;
        }
        var refused = _host.RefusalOf(owner, "teamChangeName", renamed);
        Assert.Equal("\"teamName\" must be a text of 1 to 32 characters.", refused.Message);
    }

    // A nick of letters with marks is as long as its letters.
    [Theory]
    [InlineData(32, true)]
    [InlineData(33, false)]
    public void ANickIsCountedInCharactersAsSeen(int letters, bool accepted)
    {
        string player = "nl-nick-" + _tag + letters;
        // Each letter takes two units: an "e" with an acute; a tag of plain letters keeps the nick this run's own.
        string tag = new(_tag.Select(c => (char)('a' + c % 26)).ToArray());
        string nick = tag + Times(letters - tag.Length, "e\u0301");
        Assert.Equal(letters, NameCharacters.SeenLength(nick));
        if (accepted)
        {
            _host.CallAs(player, "userUpdate", new Dictionary<string, object?> { ["nick"] = nick });
            Assert.Equal(nick, _host.Documents.Get("userProfiles/" + player).Data!["nick"]);
            return;
        }
        var refused = _host.RefusalOf(player, "userUpdate", new Dictionary<string, object?> { ["nick"] = nick });
        Assert.Equal("\"nick\" must be a text of 1 to 32 characters.", refused.Message);
    }
}
