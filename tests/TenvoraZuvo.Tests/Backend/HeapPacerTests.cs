using TenvoraZuvo.LocalBackend.Hosting;

namespace TenvoraZuvo.Tests.Backend;

/// <summary>
/// The game's heap pacer collects the youngest generation once its budget is allocated since the last collection,
/// counting from any collection that ran meanwhile, and never more often than the allocations ask for.
/// </summary>
public sealed class HeapPacerTests
{
    private const long Budget = 1000;

    // Each step: the process's allocated bytes and collections so far as the step reads them, and whether it collects.
    public static TheoryData<string, (long Allocated, int Collections)[], bool[]> Cases() => new()
    {
        { "under the budget nothing is collected", [(100, 0), (999, 0), (1099, 0)], [false, false, false] },
        { "the budget spent is one collection, and the next counts from it", [(1100, 0), (1500, 1), (2099, 1), (2100, 1)], [true, false, false, true] },
        { "a collection the runtime ran meanwhile restarts the count", [(900, 0), (1200, 1), (2100, 1), (2200, 1)], [false, false, false, true] },
        { "one step with many budgets spent collects once", [(50_000, 0), (50_100, 1)], [true, false] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ItCollectsWhenTheBudgetIsSpentSinceTheLastCollection(string why, (long Allocated, int Collections)[] steps, bool[] collects)
    {
        var now = (Allocated: 100L, Collections: 0);
        var collected = 0;
        var pacer = new HeapPacer(Budget, () => now.Allocated, () => now.Collections, () =>
        {
            // A collection is counted by the runtime at once.
            collected++;
            now.Collections++;
        });
        var results = new List<bool>();
        foreach (var step in steps)
        {
            now = (step.Allocated, Math.Max(step.Collections, now.Collections));
            results.Add(pacer.Step());
        }
        Assert.True(collects.SequenceEqual(results), why + ": " + string.Join(",", results));
        Assert.Equal(collects.Count(c => c), collected);
    }

    [Fact]
    public async Task ABackEndStartedForTheGameRunsThePacerAndAStandaloneOneDoesNot()
    {
        foreach (var budget in new long?[] { 64L << 20, null })
        {
            var dir = Path.Combine(Path.GetTempPath(), "tz-pacer-" + Guid.NewGuid().ToString("N"));
            try
            {
                await using var server = await TenvoraZuvo.LocalBackend.LocalBackendServer.StartAsync(new TenvoraZuvo.LocalBackend.LocalBackendOptions
                {
                    DataDirectory = dir,
                    Port = 0,
                    ShowsEnabled = false,
                    HeapBudgetBytes = budget,
                });
                Assert.Equal(budget is not null, server.HostedServiceTypes.Contains(typeof(HeapPacing)));
            }
            finally
            {
                try { Directory.Delete(dir, recursive: true); }
                catch (IOException) { }
            }
        }
    }
}
