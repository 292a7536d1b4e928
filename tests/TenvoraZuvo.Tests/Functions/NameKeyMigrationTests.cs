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
}
