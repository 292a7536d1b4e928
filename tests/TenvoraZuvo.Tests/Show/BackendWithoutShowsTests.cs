/*
 * Starts a back end with ShowsEnabled false on a temporary data folder and reads the active quiz
 * document back to see that its state type is ENDED. One test uses a fresh folder; the other
 * starts twice on the same folder, so the second start meets a running show. xUnit builds the
 * class anew for each test, so the tests share no folder.
 */
using TenvoraZuvo.LocalBackend;
using TenvoraZuvo.LocalBackend.Documents;

namespace TenvoraZuvo.Tests.Show;

/// <summary>A back end started without its show runner offers no show: whatever show it holds is written ENDED.</summary>
public sealed class BackendWithoutShowsTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tz-noshows-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A missing folder or a file still in use raises an IOException, which must not fail a
        // test that has passed.
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    private Task<LocalBackendServer> StartAsync(bool shows) =>
        LocalBackendServer.StartAsync(new LocalBackendOptions { DataDirectory = _dir, Port = 0, ShowsEnabled = shows });

    private static string ActiveType(LocalBackendServer server)
    {
        var active = server.Documents.Get(SeedData.ActiveQuizPath).Data!;
        return (string)((Dictionary<string, object?>)active["state"]!)["type"]!;
    }

    [Fact]
    public async Task TheSeededShowOfAFreshDataFolderIsEnded()
    {
        await using var server = await StartAsync(shows: false);
        var active = server.Documents.Get(SeedData.ActiveQuizPath).Data!;
        Assert.Equal(SeedData.SeedQuizId, active["quizId"]);
        Assert.Equal("ENDED", ActiveType(server));
    }

    [Fact]
    public async Task AShowLeftRunningIsEndedInItsMirrorToo()
    {
        await using (var server = await StartAsync(shows: false))
        {
            // Written after the first start, so only the second start can end it; the block's
            // disposal closes the first server before the folder is opened again.
            server.Documents.Set(SeedData.ActiveQuizPath, new Dictionary<string, object?>
            {
                ["quizId"] = "show-20260101-120000-abcd",
                ["state"] = new Dictionary<string, object?> { ["type"] = "ANSWER_SELECT", ["questionIdx"] = 3L, ["liveHost"] = true },
            });
        }
        await using (var server = await StartAsync(shows: false))
        {
            Assert.Equal("ENDED", ActiveType(server));
            var state = (Dictionary<string, object?>)server.Documents.Get(SeedData.ActiveQuizPath).Data!["state"]!;
            // The ended state keeps liveHost but drops questionIdx, so more than the type is
            // rewritten.
            Assert.Equal(true, state["liveHost"]);
            Assert.False(state.ContainsKey("questionIdx"));
            Assert.Equal("ENDED", ((Dictionary<string, object?>)server.Documents.Get("quizes/show-20260101-120000-abcd").Data!["state"]!)["type"]);
        }
    }
}
