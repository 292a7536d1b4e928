/*
 * Starts a back end in a temporary folder, counts the rows of its tables, runs
 * CallableWarmUp.RunAsync and counts again to show that no rows came or went. The counts go
 * through the server's own database; stored answers live in a separate file, which is opened
 * read-only on its own. Row counts are compared, not contents, so a row changed in place would
 * pass.
 */
using Microsoft.Data.Sqlite;
using TenvoraZuvo.LocalBackend;
using TenvoraZuvo.LocalBackend.Callables;
using TenvoraZuvo.LocalBackend.Show;

namespace TenvoraZuvo.Tests.Backend;

/// <summary>The back end's warm-up of its own answer path calls every function it warms and leaves every table as it was.</summary>
public sealed class CallableWarmUpTests : IAsyncLifetime
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "tz-warm-up-" + Guid.NewGuid().ToString("N"));
    private LocalBackendServer _server = null!;

    public async Task InitializeAsync() =>
        _server = await LocalBackendServer.StartAsync(new LocalBackendOptions { DataDirectory = Path.Combine(_root, "server"), Port = 0, ShowsEnabled = false });

    public async Task DisposeAsync()
    {
        // The server has to stop before the folder is deleted, as it keeps files open there. A
        // folder that still can't be deleted is left behind and doesn't fail the test.
        await _server.DisposeAsync();
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private Dictionary<string, long> RowsPerTable() => _server.Runtime.Database.Read(connection =>
    {
        var tables = new List<string>();
        using (var list = connection.CreateCommand())
        {
            // SQLite's own bookkeeping tables are left out.
            list.CommandText = "SELECT name FROM sqlite_master WHERE type = 'table' AND name NOT LIKE 'sqlite_%';";
            using var reader = list.ExecuteReader();
            while (reader.Read()) tables.Add(reader.GetString(0));
        }
        var rows = new Dictionary<string, long>(StringComparer.Ordinal);
        foreach (var table in tables)
        {
            using var count = connection.CreateCommand();
            // A table name can't be passed as an SQL parameter, so it is put into the text in
            // quotes.
            count.CommandText = "SELECT count(*) FROM \"" + table + "\";";
            // SQLite returns the count as a boxed long; a direct cast to int would throw.
            rows[table] = (long)count.ExecuteScalar()!;
        }
        return rows;
    });

    [Fact]
    public async Task TheWarmUpLeavesEveryTableAsItWas()
    {
        // A sign-in by another caller comes first, so the counts are not taken on a back end that
        // nobody has used.
        _server.Tokens.SignInWithCustomToken(_server.Tokens.CreateCustomToken("warm-up-neighbour"));
        var before = RowsPerTable();
        Assert.NotEmpty(before);
        int tokens = _server.Tokens.CachedIdTokenCount;

        await CallableWarmUp.RunAsync(_server.Runtime, CancellationToken.None).WaitAsync(TimeSpan.FromSeconds(120));

        // Its calls passed the token check (its caller's token is the one more the cache holds) and changed nothing.
        Assert.Equal(tokens + 1, _server.Tokens.CachedIdTokenCount);
        Assert.Equal(before, RowsPerTable());
        string answers = _server.Runtime.Answers.FilePath;
        // The file may not exist, which also means no stored answers. It is tested first because a
        // read-only open fails on a missing file.
        Assert.False(File.Exists(answers) && AnswerRows(answers) > 0);
    }

    private static long AnswerRows(string path)
    {
        // Without pooling, disposing the connection closes the file; a pooled one could hold it
        // open and hinder the deletion of the folder.
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        connection.Open();
        using var count = connection.CreateCommand();
        count.CommandText = "SELECT count(*) FROM answers;";
        return (long)count.ExecuteScalar()!;
    }
}
