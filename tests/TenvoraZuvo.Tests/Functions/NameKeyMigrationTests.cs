using System.Security.Cryptography;
using System.Text;
using TenvoraZuvo.LocalBackend;
using TenvoraZuvo.LocalBackend.Callables;
using TenvoraZuvo.LocalBackend.Documents;
using TenvoraZuvo.LocalBackend.Functions.Teams;
using TenvoraZuvo.LocalBackend.Functions.Users;
using TenvoraZuvo.LocalBackend.WebSite;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.Tests.Functions;

/// <summary>
/// A data folder whose nick and team-name claims and logins were stored under their lower-cased forms still holds
/// them after the start that moves them to their look-alike keys: the owners keep their names, look-alikes are taken.
/// </summary>
public sealed class NameKeyMigrationTests : IAsyncLifetime
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tz-namekeys-" + Guid.NewGuid().ToString("N"));

    public Task InitializeAsync() => Task.CompletedTask;

    public Task DisposeAsync()
    {
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
        return Task.CompletedTask;
    }

    private static string Legacy(string collection, string lowerCased) =>
        collection + "/" + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(lowerCased)));

    private Task<LocalBackendServer> StartAsync() =>
        LocalBackendServer.StartAsync(new LocalBackendOptions { DataDirectory = _folder, Port = 0, ShowsEnabled = false });

    [Fact]
    public async Task ClaimsAndLoginsStoredLowerCasedAreMovedToTheirKeysAndKeepTheirOwners()
    {
        await using (var old = await StartAsync())
        {
            // As an earlier back end left them: claims under the lower-cased name, logins without a key.
            old.Documents.Set("userProfiles/old-sam", new Dictionary<string, object?> { ["nick"] = "Sam", ["displayNick"] = "Sam" });
            old.Documents.Set(Legacy("nicks", "sam"), new Dictionary<string, object?> { ["userId"] = "old-sam" });
            old.Documents.Set("teams/OldTeam0000000000001", new Dictionary<string, object?> { ["displayName"] = "Old Mice" });
            old.Documents.Set(Legacy("teamNames", "old mice"), new Dictionary<string, object?> { ["teamId"] = "OldTeam0000000000001" });
            var accounts = new AccountStore(old.Runtime);
            Assert.NotNull(accounts.Create("old@mail.com", "+923001112233", "O", "L", "x"));
            old.Runtime.Database.Write((connection, transaction) =>
            {
                using var command = connection.CreateCommand();
                command.Transaction = transaction;
                command.CommandText = "DELETE FROM web_login_keys; INSERT INTO meta(key, value) VALUES('name_keys_backfill', 'pending'), ('user_nicks_backfill', 'pending');";
                command.ExecuteNonQuery();
            });
        }

        await using var server = await StartAsync();

        Assert.Equal("old-sam", server.Documents.Get(UserFunctions.NickPath("Sam")).Data?["userId"]);
        var taken = Assert.Throws<CallableException>(() => server.Documents.RunTransaction(t =>
        {
            UserFunctions.ClaimNick(t, "new-player", null, "\u0405am");
            return true;
        }));
        Assert.Equal(BackendErrorCode.AlreadyExists, taken.Code);
        // The owner may set its own nick again, in another look.
        server.Documents.RunTransaction(t =>
        {
            UserFunctions.ClaimNick(t, "old-sam", "Sam", "SAM");
            return true;
        });
        Assert.Equal("OldTeam0000000000001", server.Documents.Get(TeamDocuments.NamePathOf("OLD M\u0130CE")).Data?[TeamDocuments.TeamId]);
        Assert.False(server.Documents.Get(Legacy("teamNames", "old mice")).Exists);
        Assert.False(server.Documents.Get(Legacy("nicks", "sam")).Exists);
        var accountsNow = new AccountStore(server.Runtime);
        Assert.Equal("old@mail.com", accountsNow.Find(AccountIdentifier.Parse("OLD@MAIL.COM")!)?.Login);
        Assert.Null(accountsNow.Create("Old@mail.com", "+923001112244", "N", "P", "x"));
        Assert.Equal(["old-sam"], UserNickIndex.Search(server.Runtime.Database, "sa", 10).Select(row => row.UserId));
    }

    [Fact]
    public async Task KeysOfAnEarlierRuleAreComputedAgainAndNamesThatComeToClashStayWithTheirHolders()
    {
        await using (var old = await StartAsync())
        {
            // As a back end whose key folded capitals before the look-alike table left them: a Greek capital eta read as
            // an "n", a Greek capital kappa and a Cyrillic capital ka as a "ĸ".
            old.Documents.Set("userProfiles/old-hawks", new Dictionary<string, object?> { ["nick"] = "Hawks", ["displayNick"] = "Hawks" });
            old.Documents.Set(UserFunctions.NickPath("Hawks"), new Dictionary<string, object?> { ["userId"] = "old-hawks" });
            old.Documents.Set("userProfiles/old-eta", new Dictionary<string, object?> { ["nick"] = "\u0397awks", ["displayNick"] = "\u0397awks" });
            old.Documents.Set(Legacy("nicks", "nawks"), new Dictionary<string, object?> { ["userId"] = "old-eta" });
            old.Documents.Set("userProfiles/old-kappa", new Dictionary<string, object?> { ["nick"] = "\u039Aate", ["displayNick"] = "\u039Aate" });
            old.Documents.Set(Legacy("nicks", "\u0138ate"), new Dictionary<string, object?> { ["userId"] = "old-kappa" });
            old.Documents.Set("teams/OldTeam0000000000002", new Dictionary<string, object?> { ["displayName"] = "Hawkeye" });
            old.Documents.Set(TeamDocuments.NamePathOf("Hawkeye"), new Dictionary<string, object?> { ["teamId"] = "OldTeam0000000000002" });
            old.Documents.Set("teams/OldTeam0000000000003", new Dictionary<string, object?> { ["displayName"] = "Haw\u041Aeye" });
            old.Documents.Set(Legacy("teamNames", "haw\u0138eye"), new Dictionary<string, object?> { ["teamId"] = "OldTeam0000000000003" });
            var accounts = new AccountStore(old.Runtime);
            Assert.NotNull(accounts.Create("hawk@mail.com", "+923001112255", "H", "L", "x"));
            Assert.NotNull(accounts.Create("eta@mail.com", "+923001112266", "E", "L", "x"));
            old.Runtime.Database.Write((connection, transaction) =>
            {
                using var command = connection.CreateCommand();
                command.Transaction = transaction;
                command.CommandText = """
                    UPDATE web_accounts SET login = $greek WHERE login = 'eta@mail.com';
                    UPDATE web_login_keys SET login_key = 'nawk@mail.com' WHERE account_id = (SELECT id FROM web_accounts WHERE login = $greek);
                    UPDATE user_nicks SET nick_lower = 'nawks' WHERE uid = 'old-eta';
                    UPDATE meta SET value = '1' WHERE key = 'name_key_rule';
                    """;
                command.Parameters.AddWithValue("$greek", "\u0397awk@mail.com");
                command.ExecuteNonQuery();
            });
        }

        await using var server = await StartAsync();

        // Both holders of the names that now clash keep them; the claim stays with the one already at the key.
        Assert.Equal("old-hawks", server.Documents.Get(UserFunctions.NickPath("\u0397awks")).Data?["userId"]);
        Assert.False(server.Documents.Get(Legacy("nicks", "nawks")).Exists);
        Assert.Equal("\u0397awks", server.Documents.Get("userProfiles/old-eta").Data?["nick"]);
        // A claim whose key only changed moves to it, with its holder.
        Assert.Equal("old-kappa", server.Documents.Get(UserFunctions.NickPath("Kate")).Data?["userId"]);
        Assert.False(server.Documents.Get(Legacy("nicks", "\u0138ate")).Exists);
        foreach (var lookAlike in new[] { "\u0397awks", "\u041Dawks", "Kate", "\u13BBawks" })
        {
            var taken = Assert.Throws<CallableException>(() => server.Documents.RunTransaction(t =>
            {
                UserFunctions.ClaimNick(t, "new-player", null, lookAlike);
                return true;
            }));
            Assert.Equal(BackendErrorCode.AlreadyExists, taken.Code);
        }
        Assert.Equal("OldTeam0000000000002", server.Documents.Get(TeamDocuments.NamePathOf("Haw\u041Aeye")).Data?[TeamDocuments.TeamId]);
        Assert.False(server.Documents.Get(Legacy("teamNames", "haw\u0138eye")).Exists);
        Assert.Equal("Haw\u041Aeye", server.Documents.Get("teams/OldTeam0000000000003").Data?[TeamDocuments.DisplayName]);

        // Each of two logins that now share a key still finds its own account; a third look-alike is refused.
        var accountsNow = new AccountStore(server.Runtime);
        Assert.Equal("hawk@mail.com", accountsNow.Find(AccountIdentifier.Parse("hawk@mail.com")!)?.Login);
        Assert.Equal("\u0397awk@mail.com", accountsNow.Find(AccountIdentifier.Parse("\u0397awk@mail.com")!)?.Login);
        Assert.Null(accountsNow.Create("\u041Dawk@mail.com", "+923001112277", "N", "P", "x"));
        Assert.Equal(["old-eta", "old-hawks"], UserNickIndex.Search(server.Runtime.Database, "hawk", 10).Select(row => row.UserId).Order());
    }

    [Fact]
    public async Task KeysOfTheRuleThatLeftEveryMarkOutAreComputedAgainSoNamesInOtherScriptsAreTheirOwn()
    {
        string rahul = "\u0930\u093E\u0939\u0941\u0932", rahool = "\u0930\u093E\u0939\u0942\u0932", bare = "\u0930\u093E\u0939\u0932";
        await using (var old = await StartAsync())
        {
            // As the rule that left every mark out keyed them: "राहुल" under the key of "राहल", which holds no mark.
            old.Documents.Set("userProfiles/old-rahul", new Dictionary<string, object?> { ["nick"] = rahul, ["displayNick"] = rahul });
            old.Documents.Set(UserFunctions.NickPath(bare), new Dictionary<string, object?> { ["userId"] = "old-rahul" });
            old.Documents.Set("teams/OldTeam0000000000006", new Dictionary<string, object?> { ["displayName"] = rahul + " XI" });
            old.Documents.Set(TeamDocuments.NamePathOf(bare + " XI"), new Dictionary<string, object?> { ["teamId"] = "OldTeam0000000000006" });
            old.Runtime.Database.Write((connection, transaction) =>
            {
                using var command = connection.CreateCommand();
                command.Transaction = transaction;
                command.CommandText = """
                    UPDATE user_nicks SET nick_lower = $bare WHERE uid = 'old-rahul';
                    UPDATE meta SET value = '2' WHERE key = 'name_key_rule';
                    """;
                command.Parameters.AddWithValue("$bare", bare);
                return command.ExecuteNonQuery();
            });
        }

        await using var server = await StartAsync();

        Assert.Equal("old-rahul", server.Documents.Get(UserFunctions.NickPath(rahul)).Data?["userId"]);
        Assert.False(server.Documents.Get(UserFunctions.NickPath(bare)).Exists);
        Assert.Equal("OldTeam0000000000006", server.Documents.Get(TeamDocuments.NamePathOf(rahul + " XI")).Data?[TeamDocuments.TeamId]);
        Assert.False(server.Documents.Get(TeamDocuments.NamePathOf(bare + " XI")).Exists);
        // The name with another vowel sign, and the one without, are others' to take; a look-alike of the holder's is not.
        server.Documents.RunTransaction(t =>
        {
            UserFunctions.ClaimNick(t, "new-rahool", null, rahool);
            UserFunctions.ClaimNick(t, "new-bare", null, bare);
            return true;
        });
        var taken = Assert.Throws<CallableException>(() => server.Documents.RunTransaction(t =>
        {
            UserFunctions.ClaimNick(t, "new-player", null, "\u0930\u093E\u200D\u0939\u0941\u0932");
            return true;
        }));
        Assert.Equal(BackendErrorCode.AlreadyExists, taken.Code);
        // The nick index holds the new key: the holder is found by the beginning of its name, vowel sign and all.
        Assert.Equal(["old-rahul"], UserNickIndex.Search(server.Runtime.Database, "\u0930\u093E\u0939\u0941", 10).Select(row => row.UserId));
    }

    // Two claims of an earlier rule that come to share one key, neither of them at it: the one claimed first keeps it,
    // whichever path sorts first. Both holders keep their names as stored.
    [Fact]
    public async Task OfTwoClaimsThatComeToShareAKeyTheFirstClaimedKeepsIt()
    {
        var clock = new Microsoft.Extensions.Time.Testing.FakeTimeProvider(new DateTimeOffset(2026, 3, 1, 12, 0, 0, TimeSpan.Zero));
        string early = "nicks/" + new string('f', 64), late = "nicks/" + new string('0', 64);
        string earlyTeam = "teamNames/" + new string('f', 64), lateTeam = "teamNames/" + new string('0', 64);
        await using (var old = await LocalBackendServer.StartAsync(new LocalBackendOptions { DataDirectory = _folder, Port = 0, ShowsEnabled = false, Clock = clock }))
        {
            // A Cyrillic capital em reads as the Latin "M": under an earlier rule the two names had keys of their own.
            old.Documents.Set("userProfiles/first", new Dictionary<string, object?> { ["nick"] = "\u041Cax", ["displayNick"] = "\u041Cax" });
            old.Documents.Set(early, new Dictionary<string, object?> { ["userId"] = "first" });
            old.Documents.Set("teams/OldTeam0000000000004", new Dictionary<string, object?> { ["displayName"] = "\u041Carlins" });
            old.Documents.Set(earlyTeam, new Dictionary<string, object?> { ["teamId"] = "OldTeam0000000000004" });
            clock.Advance(TimeSpan.FromMinutes(1));
            old.Documents.Set("userProfiles/second", new Dictionary<string, object?> { ["nick"] = "Max", ["displayNick"] = "Max" });
            old.Documents.Set(late, new Dictionary<string, object?> { ["userId"] = "second" });
            old.Documents.Set("teams/OldTeam0000000000005", new Dictionary<string, object?> { ["displayName"] = "Marlins" });
            old.Documents.Set(lateTeam, new Dictionary<string, object?> { ["teamId"] = "OldTeam0000000000005" });
            old.Runtime.Database.Write((connection, transaction) =>
            {
                using var command = connection.CreateCommand();
                command.Transaction = transaction;
                command.CommandText = "UPDATE meta SET value = '1' WHERE key = 'name_key_rule';";
                return command.ExecuteNonQuery();
            });
        }

        await using var server = await LocalBackendServer.StartAsync(new LocalBackendOptions { DataDirectory = _folder, Port = 0, ShowsEnabled = false, Clock = clock });

        Assert.Equal("first", server.Documents.Get(UserFunctions.NickPath("Max")).Data?["userId"]);
        Assert.False(server.Documents.Get(early).Exists);
        Assert.False(server.Documents.Get(late).Exists);
        Assert.Equal("Max", server.Documents.Get("userProfiles/second").Data?["nick"]);
        Assert.Equal("OldTeam0000000000004", server.Documents.Get(TeamDocuments.NamePathOf("Marlins")).Data?[TeamDocuments.TeamId]);
        Assert.False(server.Documents.Get(earlyTeam).Exists);
        Assert.False(server.Documents.Get(lateTeam).Exists);
        Assert.Equal("Marlins", server.Documents.Get("teams/OldTeam0000000000005").Data?[TeamDocuments.DisplayName]);
    }
}
