using System.Globalization;
using Microsoft.Data.Sqlite;
using TenvoraZuvo.LocalBackend;

namespace TenvoraZuvo.Benchmarks.Backend;

/// <summary>
/// The back end of <see cref="SetupCost"/> in a process of its own, so that its processor time is its alone: a fresh
/// data folder, shows on, development routes on. Lines out: "ready url devKey" once it listens; for each "stats" line
/// in, one "stats ..." line of what it holds (collections of each managed heap generation, their pauses in all, the
/// heap's size, the database's pages and files, the rows of the tables sign-in and joining grow); it stops when its
/// standard input closes.
/// </summary>
public static class SetupCostServer
{
    public const string Switch = "--setup-cost-server";

    public static int Run(string[] args)
    {
        if (args is not [_, var root]) throw new ArgumentException("Expected: " + Switch + " folder.");
        var server = LocalBackendServer.StartAsync(BenchBackend.Options(root) with
        {
            ShowsEnabled = true,
            EnableDevRoutes = true,
            FirstShowDelaySeconds = 3600,
        }).GetAwaiter().GetResult();
        Say("ready " + server.BaseUrl + " " + server.DevKey);
        string database = server.Runtime.Database.FilePath;
        while (Console.ReadLine() is { } line)
        {
            if (line == "stats") Say("stats " + Stats(database));
        }
        server.StopAsync().GetAwaiter().GetResult();
        return 0;
    }

    private static string Stats(string database)
    {
        var counts = new List<string>
        {
            "gen0=" + GC.CollectionCount(0).ToString(CultureInfo.InvariantCulture),
            "gen1=" + GC.CollectionCount(1).ToString(CultureInfo.InvariantCulture),
            "gen2=" + GC.CollectionCount(2).ToString(CultureInfo.InvariantCulture),
            "gcPauseMs=" + GC.GetTotalPauseDuration().TotalMilliseconds.ToString("0", CultureInfo.InvariantCulture),
            "heapMiB=" + (GC.GetTotalMemory(forceFullCollection: false) / 1048576.0).ToString("0", CultureInfo.InvariantCulture),
            "dbMiB=" + MiB(database),
            "walMiB=" + MiB(database + "-wal"),
        };
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = database, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        connection.Open();
        counts.Add("pages=" + Scalar(connection, "PRAGMA page_count;"));
        counts.Add("pageSize=" + Scalar(connection, "PRAGMA page_size;"));
        counts.Add("cacheSize=" + Scalar(connection, "PRAGMA cache_size;"));
        foreach (var table in (string[])["users", "refresh_tokens", "used_custom_tokens", "documents", "standings"])
            counts.Add(table + "=" + Scalar(connection, "SELECT count(*) FROM " + table + ";"));
        return string.Join(' ', counts);
    }

    private static string MiB(string path) =>
        File.Exists(path) ? (new FileInfo(path).Length / 1048576.0).ToString("0.0", CultureInfo.InvariantCulture) : "0";

    private static string Scalar(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return Convert.ToString(command.ExecuteScalar(), CultureInfo.InvariantCulture) ?? "";
    }

    private static void Say(string line)
    {
        Console.Out.WriteLine(line);
        Console.Out.Flush();
    }
}
